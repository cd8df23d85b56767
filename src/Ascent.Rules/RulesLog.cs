namespace Ascent.Rules;

/// <summary>The rules' debug log. The host attaches a sink; without one, lines are dropped unformatted.</summary>
public static class RulesLog
{
    public static Action<string>? Sink { get; set; }

    public static bool Enabled => Sink is not null;

    public static void Debug(string line) => Sink?.Invoke(line);
}

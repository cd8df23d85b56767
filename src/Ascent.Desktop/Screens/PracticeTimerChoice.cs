using Ascent.Engine.Storage;
using Ascent.Engine.Ui;

namespace Ascent.Desktop.Screens;

/// <summary>
/// The practice choice's turn timer: the rules' timer, a long one, or none. Online tables keep the
/// rules' timer. The choice is stored and comes back at the next start.
/// </summary>
public sealed class PracticeTimerChoice
{
    public const string SettingKey = "PracticeTurnTimer";
    /// <summary>The stored value for the rules' timer (0 is "no timer", a positive value the seconds).</summary>
    public const int RulesTimer = -1;
    public const int LongTurnSeconds = 60;

    static readonly (string Label, int Value)[] s_options = [("Normal", RulesTimer), ("60 s", LongTurnSeconds), ("Off", 0)];

    readonly LocalSettings m_settings;
    readonly Dictionary<int, Button> m_buttons = new();

    PracticeTimerChoice(LocalSettings settings)
    {
        m_settings = settings;
        var stored = settings.GetInt(SettingKey, RulesTimer);
        // A hand-edited settings file may hold anything: only the offered values are taken.
        Value = s_options.Any(o => o.Value == stored) ? stored : RulesTimer;
    }

    /// <summary>The chosen value as stored: <see cref="RulesTimer"/>, 0 (off) or seconds.</summary>
    public int Value { get; private set; }

    /// <summary>What the practice table is given: null for the rules' timer.</summary>
    public int? TurnSeconds => Value == RulesTimer ? null : Value;

    public IReadOnlyDictionary<int, Button> Buttons => m_buttons;

    /// <summary>The stored choice as a practice table takes it, for tables opened away from the start screen.</summary>
    public static int? StoredTurnSeconds(LocalSettings settings) => new PracticeTimerChoice(settings).TurnSeconds;

    /// <summary>A row "Turn timer: Normal · 60 s · Off" at <paramref name="y"/>, centred on the screen's reference width.</summary>
    public static PracticeTimerChoice Build(Node root, LocalSettings settings, float y, Func<Node, string, string, float, float, float, Action, Button> addButton)
    {
        var choice = new PracticeTimerChoice(settings);
        root.AddChild(new Label("PracticeTimerLabel", "Turn timer:") { FontSize = 20, Color = StartScreen.LabelColour, HorizontalAlignment = HorizontalAlignment.Right, VerticalAlignment = VerticalAlignment.Middle, WordWrap = false })
            .SetRect(330, y, 170, 30);
        for (var i = 0; i < s_options.Length; i++)
        {
            var (label, value) = s_options[i];
            choice.m_buttons[value] = addButton(root, "PracticeTimer" + label.Replace(" ", ""), label, 510 + i * 110, y, 100, () => choice.Choose(value));
        }
        return choice;
    }

    public void Choose(int value)
    {
        if (!s_options.Any(o => o.Value == value))
            return;
        Value = value;
        m_settings.SetInt(SettingKey, value);
    }
}

namespace Ascent.Game.Shell;

/// <summary>The wait before the next try of a failing start-up step: 1, 2, 4, 8, 16 s, then 30 s.</summary>
public sealed class RetryDelay
{
    public static readonly TimeSpan Max = TimeSpan.FromSeconds(30);
    int m_failures;

    public int Failures => m_failures;

    public TimeSpan Next()
    {
        var seconds = Math.Min(Max.TotalSeconds, Math.Pow(2, Math.Min(m_failures, 10)));
        m_failures++;
        return TimeSpan.FromSeconds(seconds);
    }

    public void Reset() => m_failures = 0;
}

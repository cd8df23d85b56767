namespace Ascent.Engine.Timing;

/// <summary>Virtual clocks move only when a test advances them; real clocks follow the machine.</summary>
public enum ClockMode
{
    Virtual,
    Real,
}

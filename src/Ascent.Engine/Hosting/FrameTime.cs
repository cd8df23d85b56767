namespace Ascent.Engine.Hosting;

/// <summary>Timing of the current frame.</summary>
public sealed class FrameTime
{
    /// <summary>Game seconds since the previous frame; 0 while paused.</summary>
    public float DeltaTime { get; internal set; }

    /// <summary>Real seconds since the previous frame.</summary>
    public float UnscaledDeltaTime { get; internal set; }

    public long FrameCount { get; internal set; }
}

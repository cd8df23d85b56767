namespace Ascent.Realtime.Client;

/// <summary>Settings of a <see cref="RealtimeClient"/>.</summary>
public sealed class RealtimeClientOptions
{
    /// <summary>Delay before the second connection attempt after a failure; it doubles with every further failure.</summary>
    public TimeSpan ReconnectBaseDelay { get; set; } = TimeSpan.FromSeconds(0.5);

    /// <summary>The longest delay between connection attempts.</summary>
    public TimeSpan ReconnectMaxDelay { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>How long the connection survives while the app is paused without keep-alive.</summary>
    public TimeSpan BackgroundTimeout { get; set; } = TimeSpan.FromSeconds(60);

    /// <summary>Follow the master client's scene loads (and the room's scene on joining).</summary>
    public bool AutomaticallySyncScene { get; set; } = true;
}

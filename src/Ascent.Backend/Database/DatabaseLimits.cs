namespace Ascent.Backend.Database;

/// <summary>
/// Bounds on what one client may ask of the database (bound from the "Backend" configuration
/// section). Past a bound the request is refused with its own error code.
/// </summary>
public sealed class DatabaseLimits
{
    /// <summary>Deepest node: path segments plus the nesting of the written value.</summary>
    public int MaxDepth { get; set; } = 32;

    /// <summary>Largest JSON text of the values of one write (set, update, compare-and-set, disconnect write).</summary>
    public int MaxWriteBytes { get; set; } = 10 * 1024 * 1024;

    public int MaxChildrenPerUpdate { get; set; } = 1000;

    public int MaxListenersPerConnection { get; set; } = 1000;

    public int MaxDisconnectWritesPerConnection { get; set; } = 100;

    /// <summary>Bytes of listener calls waiting for one network connection; a connection that lets more pile up is closed.</summary>
    public int MaxQueuedBytesPerConnection { get; set; } = 4 * 1024 * 1024;

    /// <summary>Refusals logged per connection and minute; the rest are counted, not logged.</summary>
    public int RefusalsLoggedPerMinute { get; set; } = 10;
}

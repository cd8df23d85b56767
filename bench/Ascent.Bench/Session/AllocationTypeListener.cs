/*
 * Subscribes to the runtime's garbage collection events when their source appears, adds up the
 * sampled bytes per type name and returns the largest sums through Top.
 */
using System.Diagnostics.Tracing;

namespace Ascent.Bench.Session;

/// <summary>
/// Counts the runtime's allocation samples (one about every 100 KB) by type: where a run's allocations go,
/// without a profiler.
/// </summary>
sealed class AllocationTypeListener : EventListener
{
    const EventKeywords GcKeyword = (EventKeywords)0x1;
    /// <summary>
    /// Also serves as the lock, since events can arrive on several allocating threads while Top
    /// reads.
    /// </summary>
    readonly Dictionary<string, long> m_bytes = new(StringComparer.Ordinal);

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, EventLevel.Verbose, GcKeyword);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (e.EventName is not { } name || !name.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload is null)
            return;
        var type = e.PayloadNames?.IndexOf("TypeName") is int t and >= 0 ? e.Payload[t] as string ?? "?" : "?";
        // A sample without an amount field counts as 100,000 bytes.
        var amount = e.PayloadNames?.IndexOf("AllocationAmount64") is int a and >= 0 ? Convert.ToInt64(e.Payload[a]) : 100_000;
        lock (m_bytes)
            m_bytes[type] = m_bytes.GetValueOrDefault(type) + amount;
    }

    public IEnumerable<(string Type, long Bytes)> Top(int count)
    {
        // The query is lazy, so the list has to be built while the lock is held.
        lock (m_bytes)
            return m_bytes.OrderByDescending(p => p.Value).Take(count).Select(p => (p.Key, p.Value)).ToList();
    }
}

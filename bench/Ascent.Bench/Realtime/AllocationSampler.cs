using System.Collections.Concurrent;
using System.Diagnostics.Tracing;

namespace Ascent.Bench.Realtime;

/// <summary>
/// Counts the runtime's allocation samples (one about every 100 KB allocated) by type, in this process,
/// and writes the largest shares to standard error every interval: where a server's garbage comes from,
/// without a profiler. Started in the server child when ASCENT_ALLOCATION_SAMPLES is set.
/// </summary>
public sealed class AllocationSampler : EventListener
{
    const int GcKeyword = 0x1;
    readonly ConcurrentDictionary<string, long> m_bytes = new();

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, EventLevel.Verbose, (EventKeywords)GcKeyword);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (e.EventName is not { } name || !name.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload is null || e.PayloadNames is null)
            return;
        var type = e.PayloadNames.IndexOf("TypeName") is var t and >= 0 ? e.Payload[t] as string ?? "?" : "?";
        var amount = e.PayloadNames.IndexOf("AllocationAmount64") is var a and >= 0 ? Convert.ToInt64(e.Payload[a]) : 100_000;
        m_bytes.AddOrUpdate(type, amount, (_, sum) => sum + amount);
    }

    /// <summary>Writes and clears the counts: the top types by sampled bytes.</summary>
    public void Report()
    {
        var snapshot = m_bytes.ToArray();
        m_bytes.Clear();
        var total = snapshot.Sum(p => p.Value);
        Console.Error.WriteLine($"allocation samples: {total / 1048576.0:F1} MB");
        foreach (var (type, bytes) in snapshot.OrderByDescending(p => p.Value).Take(25))
            Console.Error.WriteLine($"  {100.0 * bytes / Math.Max(1, total),5:F1} %  {bytes / 1048576.0,8:F1} MB  {type}");
    }

    public static void StartIfAsked(TimeSpan every)
    {
        if (Environment.GetEnvironmentVariable("ASCENT_ALLOCATION_SAMPLES") is not { Length: > 0 })
            return;
        var sampler = new AllocationSampler();
        _ = Task.Run(async () =>
        {
            while (true)
            {
                await Task.Delay(every);
                sampler.Report();
            }
        });
    }
}

using System.Diagnostics;

namespace Ascent.Bench.Realtime;

/// <summary>Delivery latencies in microseconds, collected from many threads while a measurement runs.</summary>
public sealed class LatencyRecorder
{
    readonly object m_gate = new();
    List<int> m_samples = new();

    public bool Recording { get; set; }

    public void Record(long sentTimestamp)
    {
        if (!Recording)
            return;
        var micros = (int)Math.Min(int.MaxValue, Stopwatch.GetElapsedTime(sentTimestamp).Ticks / 10);
        lock (m_gate)
            m_samples.Add(micros);
    }

    /// <summary>The samples so far, sorted; starts a new collection.</summary>
    public int[] TakeSorted()
    {
        List<int> samples;
        lock (m_gate)
        {
            samples = m_samples;
            m_samples = new();
        }
        var sorted = samples.ToArray();
        Array.Sort(sorted);
        return sorted;
    }

    public static double Percentile(int[] sorted, double p) =>
        sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(p * sorted.Length) - 1)] / 1000.0;
}

using System.Globalization;
using System.Text;

namespace Ascent.Bench.Realtime;

/// <summary>
/// Delivery latencies in 10 µs buckets, in the text form "bucket:count,..." that every driver process
/// (.NET or Node) prints, so the coordinator can merge processes before taking percentiles.
/// </summary>
public sealed class LatencyHistogram
{
    public const int BucketMicros = 10;
    readonly SortedDictionary<int, long> m_counts = new();

    public long Count { get; private set; }

    public static string Format(int[] micros)
    {
        var counts = new SortedDictionary<int, long>();
        foreach (var m in micros)
            counts[m / BucketMicros] = counts.GetValueOrDefault(m / BucketMicros) + 1;
        var text = new StringBuilder();
        foreach (var (bucket, count) in counts)
            text.Append(text.Length == 0 ? "" : ",").Append(bucket).Append(':').Append(count);
        return text.ToString();
    }

    public void Merge(string text)
    {
        foreach (var part in text.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            var colon = part.IndexOf(':');
            var bucket = int.Parse(part.AsSpan(0, colon), CultureInfo.InvariantCulture);
            var count = long.Parse(part.AsSpan(colon + 1), CultureInfo.InvariantCulture);
            m_counts[bucket] = m_counts.GetValueOrDefault(bucket) + count;
            Count += count;
        }
    }

    /// <summary>The upper edge of the bucket that holds the p-th sample, in milliseconds.</summary>
    public double PercentileMs(double p)
    {
        if (Count == 0)
            return double.NaN;
        var rank = Math.Max(1, (long)Math.Ceiling(p * Count));
        long seen = 0;
        foreach (var (bucket, count) in m_counts)
        {
            seen += count;
            if (seen >= rank)
                return (bucket + 1) * BucketMicros / 1000.0;
        }
        return MaxMs;
    }

    public double MaxMs => Count == 0 ? double.NaN : (m_counts.Keys.Last() + 1) * BucketMicros / 1000.0;
}

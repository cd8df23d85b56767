using System.Diagnostics.Tracing;

namespace Ascent.Bench.Realtime;

/// <summary>
/// The longest garbage-collection pause of this process since the last look, timed from the runtime's
/// suspension to its restart (the time every thread stood still), which the collection counts alone do not tell.
/// </summary>
public sealed class GcPauseWatch : EventListener
{
    const int GcKeyword = 0x1;
    readonly object m_gate = new();
    DateTime m_suspended;
    double m_longestMs;

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, EventLevel.Informational, (EventKeywords)GcKeyword);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (e.EventName is not { } name)
            return;
        lock (m_gate)
        {
            if (name.StartsWith("GCSuspendEEBegin", StringComparison.Ordinal))
                m_suspended = e.TimeStamp;
            else if (name.StartsWith("GCRestartEEEnd", StringComparison.Ordinal) && m_suspended != default)
            {
                m_longestMs = Math.Max(m_longestMs, (e.TimeStamp - m_suspended).TotalMilliseconds);
                m_suspended = default;
            }
        }
    }

    /// <summary>The longest pause since the previous call, in milliseconds (0 without one).</summary>
    public double TakeLongestMs()
    {
        lock (m_gate)
        {
            var longest = m_longestMs;
            m_longestMs = 0;
            return longest;
        }
    }
}

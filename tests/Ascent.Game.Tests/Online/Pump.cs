using System.Collections.Concurrent;

namespace Ascent.Game.Tests.Online;

/// <summary>A main thread in miniature: posted work runs when the test pumps.</summary>
public sealed class Pump : SynchronizationContext
{
    readonly ConcurrentQueue<(SendOrPostCallback, object?)> m_queue = new();
    public override void Post(SendOrPostCallback d, object? state) => m_queue.Enqueue((d, state));
    public int Run()
    {
        var n = 0;
        while (m_queue.TryDequeue(out var w))
        {
            w.Item1(w.Item2);
            n++;
        }
        return n;
    }
}

/*
 * Times one write until the callbacks of all watching clients have run. Setup signs in the writer
 * and one client per listener, all sharing the context of BenchBackend, and each run then writes,
 * waits and checks the count.
 */
using Ascent.Backend.Client;
using Ascent.Backend.Storage;
using BenchmarkDotNet.Attributes;

namespace Ascent.Bench.Backend;

/// <summary>One write to a node that 100 other clients listen to: time until every listener has been called.</summary>
[MemoryDiagnoser]
public class ListenerFanOutBenchmark
{
    BenchBackend m_backend = null!;
    BackendClient m_writer = null!;
    DatabaseReference m_node = null!;
    int m_calls;
    long m_value;

    [Params(100)]
    public int Listeners { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        m_backend = new BenchBackend(new InMemoryBackendStore());
        m_writer = m_backend.Client(out var uid);
        m_node = m_writer.GetReference($"OPL/{uid}");
        for (var i = 0; i < Listeners; i++)
        {
            var watcher = m_backend.Client(out _);
            watcher.GetReference($"OPL/{uid}").AddValueListener(_ => m_calls++);
        }
        m_backend.Main.Pump();
    }

    [Benchmark]
    public void OneWriteReachesEveryListener()
    {
        m_calls = 0;
        // The value grows on each run, so no write repeats the one before. Callbacks must be
        // queued by the time the task completes, since Wait pumps once more and returns.
        m_backend.Main.Wait(m_node.SetValueAsync(++m_value));
        if (m_calls != Listeners)
            throw new InvalidOperationException($"{m_calls} of {Listeners} listeners were called");
    }

    [GlobalCleanup]
    public void Cleanup() => m_backend.Dispose();
}

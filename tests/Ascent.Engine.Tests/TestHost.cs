/*
 * Wires an AppHost to a data folder, a random seed and a log provider whose lines tests can read.
 * Without a given dataRoot the folder name is a new GUID, so tests do not share files; passing an
 * earlier DataRoot simulates a restart.
 */
using Ascent.Engine.Hosting;
using Microsoft.Extensions.Logging;

namespace Ascent.Engine.Tests;

/// <summary>A headless host on a virtual clock with its own temporary app-data folder.</summary>
sealed class TestHost : IDisposable
{
    public TestHost(string? dataRoot = null, int seed = 1, string name = "test")
    {
        DataRoot = dataRoot ?? Path.Combine(Path.GetTempPath(), "ascent-engine-tests", Guid.NewGuid().ToString("N"));
        Logs = new ListLoggerProvider();
        Host = new AppHost(new AppHostOptions
        {
            Name = name,
            DataRoot = DataRoot,
            RandomSeed = seed,
            LoggerFactory = LoggerFactory.Create(b => b.AddProvider(Logs)),
        });
    }

    public AppHost Host { get; }
    public string DataRoot { get; }
    public ListLoggerProvider Logs { get; }

    /// <summary>
    /// Lets helpers that take an AppHost accept a TestHost directly.
    /// </summary>
    public static implicit operator AppHost(TestHost t) => t.Host;

    public void Dispose() => Host.Dispose();
}

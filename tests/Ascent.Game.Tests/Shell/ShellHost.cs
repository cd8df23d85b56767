using System.Net;
using Ascent.Engine.Hosting;
using Ascent.Engine.Ui;
using Ascent.Game.Shell;
using Ascent.Game.Tests.Support;
using Microsoft.Extensions.Logging;

namespace Ascent.Game.Tests.Shell;

/// <summary>
/// One app host on a virtual clock with the start-up services' scene object, a probe the test drives
/// and a device network state the test sets.
/// </summary>
public sealed class ShellHost : IDisposable
{
    public static readonly Uri ProbeAddress = new("http://probe.test/");
    readonly string m_root = Path.Combine(Path.GetTempPath(), "ascent-tests", Guid.NewGuid().ToString("N"));
    readonly Node m_node = new("GameFactory");

    public ShellHost(string? dataRoot = null)
    {
        DataRoot = dataRoot ?? m_root;
        Host = new AppHost(new AppHostOptions
        {
            Name = "shell",
            DataRoot = DataRoot,
            LoggerFactory = LoggerFactory.Create(b => b.AddProvider(Logs)),
        });
        Host.Scenes.Register("Intro", s => s.Add(m_node));
        Host.Scenes.Load("Intro");
        Host.RunFrame();
        Reachability = Place(new InternetReachability(new HttpClient(Probe), ProbeAddress, () => Device));
    }

    public AppHost Host { get; }
    public string DataRoot { get; }
    public ListLogs Logs { get; } = new();
    public ScriptedHttpHandler Probe { get; } = new();
    public NetworkReachability Device { get; set; } = NetworkReachability.ReachableViaLocalAreaNetwork;
    public InternetReachability Reachability { get; }

    public T Place<T>(T component) where T : Ascent.Engine.Scenes.Behaviour
    {
        Host.Pump(() => m_node.AddComponent(component));
        return component;
    }

    /// <summary>Runs <paramref name="action"/> on the host's main thread.</summary>
    public void Run(Action action) => Host.Pump(action);

    public void Advance(double seconds) => Host.Advance(seconds);

    /// <summary>
    /// Lets answers already on their way reach the main thread, without moving the clock: pumps until
    /// no probe is in flight and <paramref name="done"/> (when given) holds, for at most 5 s of real time.
    /// </summary>
    public void Settle(Func<bool>? done = null)
    {
        var context = (HostSynchronizationContext)Host.SynchronizationContext;
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(5);
        while (DateTime.UtcNow < deadline)
        {
            Host.Pump();
            if (!Reachability.IsProbeInProgress && (done?.Invoke() ?? true) && context.PendingCount == 0)
                break;
            Thread.Sleep(1);
        }
        Host.Pump();
    }

    /// <summary>Starts the reachability loop with every probe answered at once, and lets it reach CONNECTED.</summary>
    public void StartConnected()
    {
        Probe.AutoAnswer = _ => ScriptedHttpHandler.Text(HttpStatusCode.OK, "");
        Run(() =>
        {
            Reachability.Initialize();
            Reachability.StartChecking();
        });
        Settle();
        Assert.Equal(ReachabilityStatus.CONNECTED, Reachability.GetReachabilityStatus());
    }

    /// <summary>Makes the next probes fail on a local network and runs until the status is DISCONNECTED.</summary>
    public void LoseNetwork()
    {
        Probe.AutoAnswer = _ => null;
        Advance(ReachabilityDelay() + 0.5);
        Settle();
        Assert.Equal(ReachabilityStatus.DISCONNECTED, Reachability.GetReachabilityStatus());
    }

    public void RegainNetwork()
    {
        Probe.AutoAnswer = _ => ScriptedHttpHandler.Text(HttpStatusCode.OK, "");
        Advance(ReachabilityDelay() + 0.5);
        Settle();
        Assert.Equal(ReachabilityStatus.CONNECTED, Reachability.GetReachabilityStatus());
    }

    double ReachabilityDelay() => Reachability.GetReachabilityStatus() == ReachabilityStatus.DISCONNECTED
        ? InternetReachability.ReachabilityCheckerDisconnectedDelay
        : InternetReachability.ReachabilityCheckerConnectedDelay;

    public void Dispose()
    {
        Host.Dispose();
        if (DataRoot == m_root && Directory.Exists(m_root))
            Directory.Delete(m_root, recursive: true);
    }
}

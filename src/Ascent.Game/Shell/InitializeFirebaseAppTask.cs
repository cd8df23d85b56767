using Ascent.Backend.Client;
using Ascent.Engine.Hosting;
using Ascent.Engine.Timing;
using Microsoft.Extensions.Logging;

namespace Ascent.Game.Shell;

/// <summary>
/// Start-up task 5: opens the connection to the backend. A failed attempt is tried again after a
/// growing wait (and only while the network is reachable), and the screen says why it waits.
/// </summary>
public sealed class InitializeFirebaseAppTask(AppHost host, BackendClient backend, InternetReachability reachability, Action<string?> status, string where) : ILoadingTask
{
    readonly RetryDelay m_delay = new();
    readonly object m_owner = new();

    public override void Process()
    {
        m_isCompleted = false;
        TryConnect();
    }

    void TryConnect()
    {
        if (!reachability.IsReachabilityConnected())
        {
            status($"Waiting for Network: {where} cannot be reached.");
            host.Scheduler.Schedule(TimeSpan.FromSeconds(1), TryConnect, TimeKind.Real, nameof(InitializeFirebaseAppTask), m_owner);
            return;
        }
        backend.ConnectAsync().ContinueWith(t => host.Post(() =>
        {
            if (t.IsCompletedSuccessfully)
            {
                status(null);
                m_isCompleted = true;
                return;
            }
            var why = t.Exception?.GetBaseException().Message ?? "no answer";
            var wait = m_delay.Next();
            host.Logger.LogError("Connecting to the backend failed: {Reason}", why);
            status($"Could not reach {where}: {why}. Trying again in {wait.TotalSeconds:0} s.");
            host.Scheduler.Schedule(wait, TryConnect, TimeKind.Real, nameof(InitializeFirebaseAppTask), m_owner);
        }), TaskScheduler.Default);
    }
}

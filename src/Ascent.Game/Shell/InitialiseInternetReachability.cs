/*
 * Holds start-up until the network probe has succeeded: Process subscribes OnStatus before
 * starting the check loop, and OnStatus shows a waiting message until CONNECTED, when it
 * unsubscribes and completes the task.
 */
namespace Ascent.Game.Shell;

/// <summary>Start-up task 1: starts the reachability check; completes at the first CONNECTED status.</summary>
public sealed class InitialiseInternetReachability(InternetReachability reachability, Action<string?> status, string where) : ILoadingTask
{
    public override void Process()
    {
        m_isCompleted = false;
        reachability.Initialize();
        reachability.AddDelegate(OnStatus);
        reachability.StartChecking();
        // Listeners hear only of changes, so a status that is already CONNECTED has to be read
        // here or the task would go on waiting.
        if (reachability.IsReachabilityConnected())
            OnStatus(ReachabilityStatus.CONNECTED);
    }

    void OnStatus(ReachabilityStatus s)
    {
        if (m_isCompleted)
            return;
        if (s == ReachabilityStatus.CONNECTED)
        {
            reachability.RemoveDelegate(OnStatus);
            status(null);
            m_isCompleted = true;
            return;
        }
        status($"Waiting for Network: {where} cannot be reached; trying again every {InternetReachability.ReachabilityCheckerDisconnectedDelay:0} s.");
    }
}

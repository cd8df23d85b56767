namespace Ascent.Game.Shell;

/// <summary>Start-up task 2: fetches the server's time; completes when it has been received.</summary>
public sealed class InitializeServerTimeHandler(ServerTimeHandler serverTime, Action<string?> status) : ILoadingTask
{
    readonly RetryDelay m_delay = new();

    public override void Process()
    {
        if (serverTime.GetIsServerTimeReady())
            return;
        m_isCompleted = false;
        serverTime.AddDelegate(OnEvent);
        serverTime.Initialize();
    }

    void OnEvent(ServerTimeEventType type)
    {
        if (m_isCompleted)
            return;
        if (type == ServerTimeEventType.Received)
        {
            serverTime.RemoveDelegate(OnEvent);
            status(null);
            m_isCompleted = true;
            return;
        }
        if (type != ServerTimeEventType.Failed)
            return;
        // The time service gives no second chance by itself: ask again after a growing wait.
        var wait = m_delay.Next();
        status($"Waiting for the server's time; trying again in {wait.TotalSeconds:0} s.");
        serverTime.Invoke(nameof(InitializeServerTimeHandler), wait.TotalSeconds, () =>
        {
            if (!m_isCompleted)
                serverTime.SendGetRequestAsync();
        }, Ascent.Engine.Timing.TimeKind.Real);
    }
}

/*
 * Drives a queue of weighted tasks in which the head is the one running. SetupLoadingChain zeroes
 * the weights, so it has to come before AddTask, which adds to them; Execute then starts the head.
 * Each poll that finds the head complete adds its weight, reports the percentage, removes it and
 * starts the next. The emptied queue ends in Reset, which clears the state and tells the delegate.
 */
using Ascent.Engine.Hosting;
using Ascent.Engine.Timing;

namespace Ascent.Game.Shell;

/// <summary>
/// Runs start-up tasks strictly one after another, finding each one's completion by polling every 0.3 s
/// of game time, and reports progress and the end to its delegate.
/// </summary>
public sealed class LoadingChain
{
    public static readonly TimeSpan PollInterval = TimeSpan.FromSeconds(0.3);

    readonly AppHost m_host;
    readonly List<ILoadingTask> m_tasks = new();
    readonly object m_pollOwner = new();
    ILoadProgressDelegate? m_loadProgressDelegate;
    int m_totalChainWeight;
    int m_currentWeight;
    bool m_isStarted;
    bool m_isLoadingChainSetupDone;

    public LoadingChain(AppHost host) => m_host = host;

    public bool IsStarted => m_isStarted;
    public bool IsSetupDone => m_isLoadingChainSetupDone;
    public int TaskCount => m_tasks.Count;

    public void SetupLoadingChain(ILoadProgressDelegate loadProcessDelegate)
    {
        m_loadProgressDelegate = loadProcessDelegate;
        m_totalChainWeight = 0;
        m_currentWeight = 0;
        m_isStarted = false;
        m_isLoadingChainSetupDone = true;
    }

    public void AddTask(ILoadingTask task)
    {
        ArgumentNullException.ThrowIfNull(task);
        m_tasks.Add(task);
        m_totalChainWeight += task.GetTaskWeight();
    }

    public int GetTotalChainWeight() => m_totalChainWeight;

    public void Execute()
    {
        // The first call starts the head task and the second polls it at once, so a task that
        // finishes inside Process hands over without waiting 0.3 s.
        ProcessNextLoadingTaskInternal();
        ProcessNextLoadingTask();
    }

    /// <summary>
    /// Drops the queue and the pending poll without telling the delegate; Reset is the variant that
    /// reports the end.
    /// </summary>
    public void Abort()
    {
        m_tasks.Clear();
        m_isStarted = false;
        m_totalChainWeight = 0;
        m_currentWeight = 0;
        m_host.Scheduler.CancelAll(m_pollOwner);
    }

    public void Reset()
    {
        Abort();
        m_loadProgressDelegate?.AllTaskComplete();
    }

    void ProcessNextLoadingTask()
    {
        if (!m_isStarted) return;
        ProcessNextLoadingTaskInternal();
        // The step above clears m_isStarted when it empties the queue, and that ends the polling.
        if (m_isStarted)
            m_host.Scheduler.Schedule(PollInterval, ProcessNextLoadingTask, TimeKind.Game, nameof(ProcessNextLoadingTask), m_pollOwner);
    }

    void ProcessNextLoadingTaskInternal()
    {
        if (m_tasks.Count == 0)
        {
            Reset();
            return;
        }
        if (!m_isStarted)
        {
            m_isStarted = true;
            m_tasks[0].Process();
            return;
        }
        var current = m_tasks[0];
        if (!current.IsCompleted())
            return;
        m_currentWeight += current.GetTaskWeight();
        // Integer percentage: tasks of weight 1 and 3 report 25, then 100. A total of zero reports
        // 0 instead of dividing by it.
        m_loadProgressDelegate?.UpdateProgress(m_totalChainWeight == 0 ? 0 : m_currentWeight * 100 / m_totalChainWeight);
        m_tasks.RemoveAt(0);
        if (m_tasks.Count > 0)
            m_tasks[0].Process();
        else
            Reset();
    }
}

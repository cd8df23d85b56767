/*
 * Keeps short tasks in a list whose head is the one in progress. AddTask starts an idle queue
 * through Execute, which processes the head and then enters ProcessNextTask; that method re-arms
 * itself with Invoke for as long as m_isStarted holds. ProcessNextTaskInternal makes each step:
 * start the head, leave it if unfinished, or drop it and start its successor. An emptied queue
 * ends in Abort, which clears the flag and so stops the polling.
 */
using Ascent.Engine.Scenes;
using Ascent.Engine.Timing;

namespace Ascent.Game.Shell;

/// <summary>
/// The loading chain's mechanism for short-lived UI work: starts by itself when a task is added to an
/// empty queue, runs tasks one at a time, polls every 0.3 s, and has nobody to tell when it is done.
/// </summary>
public sealed class TaskQueue : PersistentSingleton<TaskQueue>
{
    readonly List<IBasicTask> m_tasks = new();
    int m_totalTaskWeight;
    int m_currentWeight;
    bool m_isStarted;
    bool m_isTaskSetupDone;
    bool m_firstEnable = true;

    public bool IsRunning => m_isStarted;
    public bool IsTaskSetupDone => m_isTaskSetupDone;
    public int TaskCount => m_tasks.Count;

    protected override void OnEnable()
    {
        // Later enables skip the setup, since it would clear m_isStarted and end the polling of
        // tasks still listed.
        if (!m_firstEnable) return;
        m_firstEnable = false;
        SetupLoadingChain(null);
    }

    public void SetupLoadingChain(object? taskProcessDelegate)
    {
        _ = taskProcessDelegate; // the queue reports to nobody
        m_totalTaskWeight = 0;
        m_currentWeight = 0;
        m_isStarted = false;
        m_isTaskSetupDone = true;
    }

    public void AddTask(IBasicTask task)
    {
        ArgumentNullException.ThrowIfNull(task);
        m_tasks.Add(task);
        // Added before Execute, because a task that completes at once makes Execute run Abort,
        // which sets the total back to 0.
        m_totalTaskWeight += task.GetTaskWeight();
        // The running task stays in the list, so a count of 1 means that nothing was in progress.
        if (m_tasks.Count == 1)
            Execute();
    }

    public int GetTotalChainWeight() => m_totalTaskWeight;

    public void Execute()
    {
        ProcessNextTaskInternal();
        ProcessNextTask();
    }

    public void Abort()
    {
        m_tasks.Clear();
        m_isStarted = false;
        m_totalTaskWeight = 0;
        m_currentWeight = 0;
        CancelInvoke(nameof(ProcessNextTask));
    }

    public void Reset() => Abort();

    void ProcessNextTask()
    {
        if (!m_isStarted) return;
        ProcessNextTaskInternal();
        if (m_isStarted)
            Invoke(nameof(ProcessNextTask), 0.3, ProcessNextTask, TimeKind.Game);
    }

    void ProcessNextTaskInternal()
    {
        if (m_tasks.Count == 0)
        {
            Abort();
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
        m_tasks.RemoveAt(0);
        if (m_tasks.Count > 0)
            m_tasks[0].Process();
        else
            Abort();
    }
}

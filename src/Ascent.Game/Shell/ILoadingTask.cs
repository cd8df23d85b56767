namespace Ascent.Game.Shell;

/// <summary>
/// A start-up task of the loading chain. Complete from construction: a task that waits for something
/// clears <see cref="m_isCompleted"/> at the start of <see cref="Process"/> and sets it when done.
/// </summary>
public abstract class ILoadingTask
{
    protected int m_taskWeight;
    protected bool m_isCompleted;

    protected ILoadingTask(int weight = 1)
    {
        m_taskWeight = weight;
        m_isCompleted = true;
    }

    public abstract void Process();

    public int GetTaskWeight() => m_taskWeight;

    public bool IsCompleted() => m_isCompleted;
}

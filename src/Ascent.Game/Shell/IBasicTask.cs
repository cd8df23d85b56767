namespace Ascent.Game.Shell;

/// <summary>A task of the task queue: like <see cref="ILoadingTask"/>, but incomplete until it says otherwise.</summary>
public abstract class IBasicTask
{
    protected int m_taskWeight;
    protected bool m_isCompleted;

    protected IBasicTask(int weight = 1)
    {
        m_taskWeight = weight;
        m_isCompleted = false;
    }

    public abstract void Process();

    public int GetTaskWeight() => m_taskWeight;

    public bool IsCompleted() => m_isCompleted;
}

namespace Ascent.Game.Menus;

/// <summary>A popup waiting in the queue. It completes exactly once: when its popup closes, or at once if it shows nothing.</summary>
public abstract class PopupTask
{
    protected Action<PopupTask>? m_completionCB;
    bool m_completed;

    public abstract void Process();

    public void SetCompletionCallback(Action<PopupTask> callback) => m_completionCB = callback;

    public void InvalidateCallback() => m_completionCB = null;

    public bool IsCompleted => m_completed;

    protected void Complete()
    {
        if (m_completed) return;
        m_completed = true;
        var cb = m_completionCB;
        m_completionCB = null;
        cb?.Invoke(this);
    }
}

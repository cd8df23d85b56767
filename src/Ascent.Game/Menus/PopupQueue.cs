using Ascent.Engine.Scenes;

namespace Ascent.Game.Menus;

/// <summary>Shows popups one at a time, in order; an immediate popup goes next.</summary>
public sealed class PopupQueue : PersistentSingleton<PopupQueue>, IPopupQueue
{
    readonly List<PopupTask> m_popupList = new();
    PopupTask? m_currentTask;
    bool m_isProcessing;

    public int Count => m_popupList.Count;
    public PopupTask? CurrentTask => m_currentTask;

    public void Initialize() { }

    /// <summary>The table's popups: an info popup with one button, queued behind any on screen.</summary>
    public void ShowPopup(string title, string message, string button, Action? onButton) =>
        AddTask(new ShowInfoPopupTask(new InfoPopupData(title, message, button, buttonCallBack: _ => onButton?.Invoke())) { Host = Host });

    public void AddTask(PopupTask task)
    {
        ArgumentNullException.ThrowIfNull(task);
        task.SetCompletionCallback(OnTaskCompleted);
        m_popupList.Add(task);
        if (m_popupList.Count == 1)
            Process(task);
    }

    public void AddImmediateTask(PopupTask task)
    {
        ArgumentNullException.ThrowIfNull(task);
        task.SetCompletionCallback(OnTaskCompleted);
        if (m_popupList.Count == 0)
        {
            AddTask(task);
            return;
        }
        var shown = m_isProcessing && m_currentTask is not null ? m_popupList.FindIndex(t => ReferenceEquals(t, m_currentTask)) : -1;
        if (shown >= 0)
        {
            m_popupList.Insert(shown + 1, task);
            return;
        }
        m_popupList.Insert(0, task);
        Process(task);
    }

    /// <summary>Drops every queued popup; the one on screen stays until it is closed.</summary>
    public void ClearAllTasks()
    {
        foreach (var task in m_popupList)
            if (!ReferenceEquals(task, m_currentTask))
                task.InvalidateCallback();
        m_popupList.Clear();
    }

    void Process(PopupTask task)
    {
        m_currentTask = task;
        m_isProcessing = true;
        task.Process();
    }

    // The task that completed is removed by identity: after ClearAllTasks and a new AddTask the first
    // task of the list may be another popup, which must not be dropped in its place.
    void OnTaskCompleted(PopupTask task)
    {
        m_popupList.RemoveAll(t => ReferenceEquals(t, task));
        if (!ReferenceEquals(task, m_currentTask))
            return;
        m_currentTask = null;
        m_isProcessing = false;
        if (m_popupList.Count > 0)
            Process(m_popupList[0]);
    }
}

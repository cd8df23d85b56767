namespace Ascent.Game.Online;

/// <summary>
/// The table scene's small event bus. One per app host; subscribing swaps the listener list
/// atomically, so it is safe from any thread, and firing calls listeners in subscription order.
/// </summary>
public sealed class SystemEventCannon
{
    Action<SystemEvents, object?>[] m_listeners = [];

    public void ListenToEvents(Action<SystemEvents, object?> func)
    {
        while (true)
        {
            var current = m_listeners;
            var next = new Action<SystemEvents, object?>[current.Length + 1];
            current.CopyTo(next, 0);
            next[^1] = func;
            if (Interlocked.CompareExchange(ref m_listeners, next, current) == current)
                return;
        }
    }

    public void UnListenToEvents(Action<SystemEvents, object?> func)
    {
        while (true)
        {
            var current = m_listeners;
            var index = Array.IndexOf(current, func);
            if (index < 0)
                return;
            var next = new Action<SystemEvents, object?>[current.Length - 1];
            Array.Copy(current, 0, next, 0, index);
            Array.Copy(current, index + 1, next, index, current.Length - index - 1);
            if (Interlocked.CompareExchange(ref m_listeners, next, current) == current)
                return;
        }
    }

    public void FireEvent(SystemEvents eventType, object? argument = null)
    {
        foreach (var listener in m_listeners)
            listener(eventType, argument);
    }
}

using Ascent.Engine.Scenes;

namespace Ascent.Game.Online;

/// <summary>
/// The app's small event bus (one per host). Listeners are called in order of subscription. The list is
/// replaced as a whole by compare-and-swap, so subscribing is safe from any thread and a listener that
/// unsubscribes during a fire does not disturb it.
/// </summary>
public sealed class SystemEventCannon : PersistentSingleton<SystemEventCannon>
{
    SystemEvent[] m_listeners = [];

    public int ListenerCount => Volatile.Read(ref m_listeners).Length;

    public void ListenToEvents(SystemEvent func)
    {
        ArgumentNullException.ThrowIfNull(func);
        Update(list => [.. list, func]);
    }

    public void UnListenToEvents(SystemEvent func)
    {
        Update(list =>
        {
            var i = Array.IndexOf(list, func);
            return i < 0 ? list : [.. list[..i], .. list[(i + 1)..]];
        });
    }

    void Update(Func<SystemEvent[], SystemEvent[]> change)
    {
        while (true)
        {
            var current = Volatile.Read(ref m_listeners);
            var next = change(current);
            if (ReferenceEquals(Interlocked.CompareExchange(ref m_listeners, next, current), current))
                return;
        }
    }

    public void FireEvent(SystemEvents eventType, object? argument = null)
    {
        foreach (var listener in Volatile.Read(ref m_listeners))
            listener(eventType, argument);
    }
}

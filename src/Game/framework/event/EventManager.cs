using Tabletop.Engine;

namespace Zelk.Event;

/// <summary>Synchronous event bus: integer identifiers, listeners in priority order (higher first).</summary>
public class EventManager : Behaviour
{
    public class ListenerContainer : IComparable<ListenerContainer>
    {
        public IEventListener Listener;
        public int Priority;

        public ListenerContainer(IEventListener listener, int priority) { Listener = listener; Priority = priority; }

        public int CompareTo(ListenerContainer? other) => other is null ? 0 : other.Priority.CompareTo(Priority);
    }

    readonly Dictionary<int, List<ListenerContainer>> m_eventListeners = new();
    // Dispatch walks these snapshots; every change installs a new array, so a dispatch never sees edits.
    readonly Dictionary<int, ListenerContainer[]> m_eventListenerArrays = new();

    /// <summary>Registrations over all identifiers (a leak shows as growth between level starts).</summary>
    public int ListenerCount
    {
        get
        {
            int n = 0;
            foreach (var list in m_eventListeners.Values) n += list.Count;
            return n;
        }
    }

    public void RegisterListener(int eventName, IEventListener listener, int priority)
    {
        if (!m_eventListeners.TryGetValue(eventName, out var list))
        {
            list = new List<ListenerContainer>();
            m_eventListeners[eventName] = list;
        }
        foreach (var c in list)
        {
            if (ReferenceEquals(c.Listener, listener))
            {
                Log.Exception("[EventManager] - Listener is already registered for this object.");
                return;
            }
        }
        // Insert after every container of equal or higher priority: sorted, and registration order kept among equals.
        var added = new ListenerContainer(listener, priority);
        int at = list.Count;
        while (at > 0 && list[at - 1].CompareTo(added) > 0) at--;
        list.Insert(at, added);
        m_eventListenerArrays[eventName] = list.ToArray();
    }

    public void RemoveListener(int eventName, IEventListener listener)
    {
        if (!m_eventListeners.TryGetValue(eventName, out var list)) return;
        list.RemoveAll(c => ReferenceEquals(c.Listener, listener));
        m_eventListenerArrays[eventName] = list.ToArray();
    }

    public EventResult? SendEvent(int eventName, object? eventData = null)
    {
        if (!m_eventListenerArrays.TryGetValue(eventName, out var snapshot)) return null;
        foreach (var c in snapshot)
        {
            var r = c.Listener.OnEvent(eventName, eventData);
            if (r is not null) return r;
        }
        return null;
    }
}

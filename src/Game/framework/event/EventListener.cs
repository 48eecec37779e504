/*
 * Keeps one owner's handlers, at most one per event id, and stands on the EventManager bus as the
 * listener for them all. ListenForEvent stores a handler and then registers this object; the bus
 * calls OnEvent, which finds the handler by id. Destroy has to be called when the owner goes,
 * because the bus holds a reference until then.
 */
namespace Zelk.Event;

/// <summary>One owner's subscriptions: a handler per event identifier, registered on the bus.</summary>
public class EventListener : IEventListener
{
    public class EventListenerData
    {
        public EventCallback? Callback;
        public bool CallWhenInactive;
    }

    protected readonly Dictionary<int, EventListenerData> m_eventListeners;
    bool m_active;

    public EventListener()
    {
        m_eventListeners = new Dictionary<int, EventListenerData>();
        m_active = true;
        OnActiveChanged();
    }

    public bool Active
    {
        get => m_active;
        set { m_active = value; OnActiveChanged(); }
    }

    /// <summary>
    /// A non-null result stops the bus's dispatch, so listeners of lower priority do not get the
    /// event; null lets it go on.
    /// </summary>
    public virtual EventResult? OnEvent(int eventName, object? eventData)
    {
        if (!m_eventListeners.TryGetValue(eventName, out var data)) return null;
        if ((m_active || data.CallWhenInactive) && data.Callback is not null) return data.Callback(eventData);
        return null;
    }

    protected virtual void OnActiveChanged() { }

    public virtual void Destroy()
    {
        // A bus that is already gone took the registrations with it; do not build a new one for this.
        if (Singleton<EventManager>.Has())
        {
            var bus = Singleton<EventManager>.Instance;
            foreach (var id in m_eventListeners.Keys) bus.RemoveListener(id, this);
        }
        m_eventListeners.Clear();
    }

    public void ListenForEvent(int eventName, EventCallback callback, bool callWhenInactive = false, int priority = 0)
    {
        // Listening again for the same id swaps the handler, but the bus refuses the second
        // registration, so the first priority stays.
        m_eventListeners[eventName] = new EventListenerData { Callback = callback, CallWhenInactive = callWhenInactive };
        Singleton<EventManager>.Instance.RegisterListener(eventName, this, priority);
    }

    public void StopListenForEvent(int eventName)
    {
        if (!m_eventListeners.Remove(eventName)) return;
        Singleton<EventManager>.Instance.RemoveListener(eventName, this);
    }

    public bool IsListener(int eventName) => m_eventListeners.ContainsKey(eventName);
}

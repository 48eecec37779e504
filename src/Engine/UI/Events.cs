using System.Numerics;
using System.Reflection;

namespace Tabletop.Engine.UI;

/// <summary>What the event system knows about the pointer while it sends an event. One instance, reused.</summary>
public sealed class PointerEventData
{
    /// <summary>Pixels from the bottom-left.</summary>
    public Vector2 Position;
    public Vector2 PressPosition;
    public Vector2 Delta;
    public Vector2 ScrollDelta;
    public SceneObject? PointerEnter;
    public SceneObject? PointerPress;
    public SceneObject? PointerDrag;
    public bool Dragging;
    public bool EligibleForClick;
    /// <summary>The topmost graphic under the pointer when the event was sent.</summary>
    public Graphic? Hit;
}

public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler { void OnPointerExit(PointerEventData e); }
public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData e); }
public interface IScrollHandler { void OnScroll(PointerEventData e); }
public interface ISelectHandler { void OnSelect(PointerEventData e); }
public interface IDeselectHandler { void OnDeselect(PointerEventData e); }
public interface IUpdateSelectedHandler { void OnUpdateSelected(PointerEventData e); }

/// <summary>One hit of a UI ray cast.</summary>
public readonly record struct RaycastResult(Graphic Graphic, Canvas Canvas, int Order);

/// <summary>A method bound in a template: a component and the name of one of its methods.</summary>
public sealed class UiEventBinding
{
    public Component? Target;
    public string Method = "";
    // Resolved once; [RuntimeOnly] keeps copies from sharing a delegate bound to the original.
    [RuntimeOnly] public Delegate? Resolved;
    [RuntimeOnly] public bool Failed;
}

/// <summary>A callback list: code listeners plus bindings authored in templates.</summary>
public class UiEvent
{
    public List<UiEventBinding> Persistent = new();
    readonly List<Action> m_listeners = new();

    public int ListenerCount => m_listeners.Count;
    public void AddListener(Action a) { if (a is not null) m_listeners.Add(a); }
    public void RemoveListener(Action a) => m_listeners.Remove(a);
    public void RemoveAllListeners() => m_listeners.Clear();

    public void Invoke()
    {
        for (int i = 0; i < Persistent.Count; i++)
        {
            var b = Persistent[i];
            if (UiEventBinder.Resolve<Action>(b) is Action a) UiEventBinder.Guard(a);
        }
        // A listener may remove itself; walk a stable count.
        int n = m_listeners.Count;
        for (int i = 0; i < n && i < m_listeners.Count; i++) UiEventBinder.Guard(m_listeners[i]);
    }
}

/// <summary>A callback list with one argument (a text field's content).</summary>
public class UiEvent<T>
{
    public List<UiEventBinding> Persistent = new();
    readonly List<Action<T>> m_listeners = new();

    public int ListenerCount => m_listeners.Count;
    public void AddListener(Action<T> a) { if (a is not null) m_listeners.Add(a); }
    public void RemoveListener(Action<T> a) => m_listeners.Remove(a);
    public void RemoveAllListeners() => m_listeners.Clear();

    public void Invoke(T value)
    {
        for (int i = 0; i < Persistent.Count; i++)
        {
            var b = Persistent[i];
            var d = UiEventBinder.Resolve<Action<T>>(b);
            if (d is Action<T> at) { try { at(value); } catch (Exception e) { Log.Exception(e); } }
            else if (d is Action a) UiEventBinder.Guard(a);
        }
        int n = m_listeners.Count;
        for (int i = 0; i < n && i < m_listeners.Count; i++)
        {
            try { m_listeners[i](value); } catch (Exception e) { Log.Exception(e); }
        }
    }
}

internal static class UiEventBinder
{
    public static void Guard(Action a)
    {
        try { a(); } catch (Exception e) { Log.Exception(e); }
    }

    /// <summary>Binds an authored method once: one of type <typeparamref name="TDelegate"/>, else a parameterless one.</summary>
    public static Delegate? Resolve<TDelegate>(UiEventBinding b) where TDelegate : Delegate
    {
        if (b.Resolved is not null) return b.Resolved;
        if (b.Failed || b.Target is null || !b.Target.IsAlive) return null;
        if (Bind<TDelegate>(b.Target, b.Method) is Delegate d) return b.Resolved = d;
        // Content names an object, whose first component is its transform: the method may be on another
        // component of the same object.
        if (b.Target.SceneObject is { } owner)
            foreach (var c in owner.Components)
                if (c != b.Target && Bind<TDelegate>(c, b.Method) is Delegate other) return b.Resolved = other;
        b.Failed = true;
        Log.Error($"[UiEvent] - {b.Target.GetType().Name} on \"{b.Target.Name}\" has no method \"{b.Method}\" to bind.");
        return null;
    }

    static Delegate? Bind<TDelegate>(Component target, string method) where TDelegate : Delegate
    {
        var type = target.GetType();
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        var invoke = typeof(TDelegate).GetMethod("Invoke")!;
        var ps = Array.ConvertAll(invoke.GetParameters(), p => p.ParameterType);
        var m = type.GetMethod(method, flags, ps);
        if (m is not null && m.ReturnType == typeof(void)) return Delegate.CreateDelegate(typeof(TDelegate), target, m);
        m = type.GetMethod(method, flags, Type.EmptyTypes);
        if (m is not null && m.ReturnType == typeof(void)) return Delegate.CreateDelegate(typeof(Action), target, m);
        return null;
    }
}

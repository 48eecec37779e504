using System.Numerics;
using System.Reflection;

namespace Tabletop.Engine.UI;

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
        var arg = ArgumentOf(typeof(TDelegate));
        if (Find(b.Target, b.Method, arg) is var (owner, m))
            return b.Resolved = Delegate.CreateDelegate(m.GetParameters().Length == 0 ? typeof(Action) : typeof(TDelegate), owner, m);
        b.Failed = true;
        Log.Error($"[UiEvent] - {b.Target.GetType().Name} on \"{b.Target.Name}\" has no method \"{b.Method}\" to bind.");
        return null;
    }

    /// <summary>
    /// Why <paramref name="method"/> cannot be bound on <paramref name="target"/>'s object for an event with the
    /// given argument type (null: none), or null when it can. Content loading asks this, so a typo fails at load.
    /// </summary>
    public static string? Problem(Component target, string method, Type? arg)
    {
        if (string.IsNullOrEmpty(method)) return "a binding needs a \"Method\" name";
        if (Find(target, method, arg) is not null) return null;
        var wanted = arg is null ? $"void {method}()" : $"void {method}() or void {method}({arg.Name})";
        var owner = target.SceneObject;
        var names = owner is null ? target.GetType().Name : string.Join(", ", owner.Components.Select(c => c.GetType().Name));
        foreach (var c in Candidates(target))
            foreach (var m in c.GetType().GetMethods(Flags))
                if (m.Name == method)
                    return $"{c.GetType().Name}.{method}({string.Join(", ", m.GetParameters().Select(p => p.ParameterType.Name))}) returns {m.ReturnType.Name}; "
                        + $"the event calls {wanted}";
        return $"no method {wanted} on \"{owner?.Name ?? target.Name}\" ({names})";
    }

    const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    static Type? ArgumentOf(Type delegateType)
    {
        var ps = delegateType.GetMethod("Invoke")!.GetParameters();
        return ps.Length == 1 ? ps[0].ParameterType : null;
    }

    /// <summary>The named component first; content names an object, whose first component is its transform, so
    /// the method may be on another component of the same object.</summary>
    static IEnumerable<Component> Candidates(Component target)
    {
        yield return target;
        if (target.SceneObject is { } owner)
            foreach (var c in owner.Components)
                if (c != target) yield return c;
    }

    static (Component Owner, MethodInfo Method)? Find(Component target, string method, Type? arg)
    {
        foreach (var c in Candidates(target))
        {
            var type = c.GetType();
            MethodInfo? m = arg is null ? null : type.GetMethod(method, Flags, new[] { arg });
            if (m is null || m.ReturnType != typeof(void)) m = type.GetMethod(method, Flags, Type.EmptyTypes);
            if (m is not null && m.ReturnType == typeof(void)) return (c, m);
        }
        return null;
    }
}

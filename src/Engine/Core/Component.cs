using System.Collections.Concurrent;
using System.Runtime.CompilerServices;

namespace Tabletop.Engine;

/// <summary>A piece of behaviour or data attached to a scene object. All hooks are optional overrides.</summary>
public abstract class Component : EngineObject
{
    SceneObject? m_owner;
    internal bool m_created;
    internal bool m_started;
    internal bool m_enabledCalled;
    internal Hooks m_hooks;
    internal UI.WalkRole m_walkRole;

    public SceneObject SceneObject => m_owner ?? NotAttached();
    public Transform Transform => SceneObject.Transform;
    public string Tag => SceneObject.Tag;
    public string Name => SceneObject.Name;

    /// <summary>The copy plan of its type, kept on a component that is copied (a template's), so that each copy
    /// does not look it up again.</summary>
    internal ClonePlan? m_clonePlan;

    internal void AttachTo(SceneObject owner) => AttachTo(owner, HookTable.Of(GetType()));

    /// <summary>Attaches with the hooks of its type, already known (a copy takes its original's).</summary>
    internal void AttachTo(SceneObject owner, Hooks hooks)
    {
        m_owner = owner;
        m_hooks = hooks;
    }

    // Kept out of the property so that it inlines: the loop asks every component of every list each frame.
    [System.Diagnostics.CodeAnalysis.DoesNotReturn]
    static SceneObject NotAttached() => throw new InvalidOperationException("component is not attached");

    /// <summary>Set by <see cref="Behaviour"/>: the component can be switched off on its own.</summary>
    private protected bool m_isBehaviour;

    /// <summary>True when the hooks of this component run: its object is active and, for behaviours, it is enabled.</summary>
    public bool IsActiveAndEnabled =>
        m_owner is { m_activeInHierarchy: true } && !m_destroyed && (!m_isBehaviour || Unsafe.As<Behaviour>(this).m_enabled);

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();
    public bool CompareTag(string tag) => SceneObject.Tag == tag;

    /// <summary>Once, when the object is created active or first becomes active.</summary>
    protected internal virtual void OnCreate() { }
    protected internal virtual void OnEnable() { }
    /// <summary>Once, before the first update.</summary>
    protected internal virtual void OnStart() { }
    protected internal virtual void OnUpdate() { }
    protected internal virtual void OnPhysicsStep() { }
    protected internal virtual void OnLateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerStay(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    protected internal virtual void OnCollisionEnter(Collision collision) { }
    protected internal virtual void OnQuit() { }
    /// <summary>Immediate-mode overlay drawing, windowed host only.</summary>
    protected internal virtual void OnGui() { }

    public override string ToString() => $"{m_owner?.Name ?? "?"} ({GetType().Name})";
}

/// <summary>A component that can be switched on and off on its own.</summary>
public abstract class Behaviour : Component
{
    [Serialized] internal bool m_enabled = true;

    protected Behaviour() { m_isBehaviour = true; }

    public bool Enabled
    {
        get => m_enabled;
        set
        {
            if (m_enabled == value) return;
            m_enabled = value;
            GameLoop.RefreshEnabled(this);
        }
    }

    public Coroutine StartCoroutine(System.Collections.IEnumerator routine) => Coroutines.Start(this, routine);
    public void StopCoroutine(Coroutine? c) => Coroutines.Stop(c);
    public void StopAllCoroutines() => Coroutines.StopAll(this);
}

[Flags]
internal enum Hooks
{
    None = 0, Update = 1, PhysicsStep = 2, LateUpdate = 4, Gui = 8, Start = 16,
}

internal static class HookTable
{
    // Read for every component made: lock-free reads.
    static readonly ConcurrentDictionary<Type, Hooks> s_cache = new();

    public static Hooks Of(Type t) => s_cache.TryGetValue(t, out var h) ? h : s_cache.GetOrAdd(t, Find);

    static Hooks Find(Type t)
    {
        var h = Hooks.None;
        if (Overrides(t, nameof(Component.OnUpdate))) h |= Hooks.Update;
        if (Overrides(t, nameof(Component.OnPhysicsStep))) h |= Hooks.PhysicsStep;
        if (Overrides(t, nameof(Component.OnLateUpdate))) h |= Hooks.LateUpdate;
        if (Overrides(t, nameof(Component.OnGui))) h |= Hooks.Gui;
        if (Overrides(t, nameof(Component.OnStart))) h |= Hooks.Start;
        return h;
    }

    static bool Overrides(Type t, string name)
    {
        var m = t.GetMethod(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public, Type.EmptyTypes);
        return m is not null && m.DeclaringType != typeof(Component);
    }
}

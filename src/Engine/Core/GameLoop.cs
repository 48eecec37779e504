namespace Tabletop.Engine;

/// <summary>
/// Where each engine system runs within a phase of the frame, lower first. Declared here in one list so the
/// order is read, not inferred from which system happened to be used first; systems with the same order run
/// in the order they joined.
/// </summary>
public static class SystemOrder
{
    /// <summary>Physics step: the world steps and reports contacts.</summary>
    public const int Physics = 0;
    /// <summary>After update: tweens move and fade things first...</summary>
    public const int Tweens = 100;
    /// <summary>...then the UI fits its canvases and runs pointer events on this frame's layout.</summary>
    public const int Ui = 200;
    /// <summary>After the physics step and after late update: cameras follow what everything else has moved.</summary>
    public const int Cameras = 300;
    /// <summary>End of frame: analytics turns a pending start into readiness.</summary>
    public const int Analytics = 400;
}

/// <summary>An engine service stepped by the loop at fixed points of the frame (physics, tweens, cameras).</summary>
public interface IEngineSystem
{
    /// <summary>Lower runs first within a phase; one of the <see cref="SystemOrder"/> constants.</summary>
    int Order { get; }
    /// <summary>After every behaviour's OnPhysicsStep: the physics world steps and reports contacts here.</summary>
    void PhysicsStep(float dt) { }
    /// <summary>After the physics step (cameras that follow physics).</summary>
    void AfterPhysicsStep(float dt) { }
    /// <summary>After OnUpdate, coroutines and delayed callbacks (tweens).</summary>
    void AfterUpdate(float dt) { }
    /// <summary>After OnLateUpdate (cameras that update after the frame).</summary>
    void AfterLateUpdate(float dt) { }
    /// <summary>Right before destroyed objects are finally dropped, once per frame.</summary>
    void EndOfFrame() { }
    /// <summary>The loop is being reset (a new run or test): drop all state.</summary>
    void Shutdown() { }
}

/// <summary>The frame loop shared by the windowed and headless hosts.</summary>
public static class GameLoop
{
    static readonly List<SceneObject> s_roots = new(256);
    static readonly List<Component?> s_update = new(1024), s_physics = new(256), s_late = new(256), s_gui = new(64);
    static readonly List<Component> s_pendingStart = new(256);
    static readonly List<EngineObject> s_destroyQueue = new(64);
    static readonly List<IEngineSystem> s_systems = new();
    static readonly Dictionary<Type, IEngineSystem> s_systemByType = new();
    static bool s_listsDirty;
    static float s_accumulator;
    static bool s_quitRequested;
    static IEngineSystem[] s_systemArray = Array.Empty<IEngineSystem>();
    // Per phase, in the same order, only the systems that do something in it: each phase runs every frame or step,
    // and most systems leave most phases to the interface's empty default.
    static IEngineSystem[] s_onPhysicsStep = [], s_onAfterPhysicsStep = [], s_onAfterUpdate = [], s_onAfterLateUpdate = [], s_onEndOfFrame = [];

    public static IReadOnlyList<SceneObject> Roots => s_roots;
    public static bool QuitRequested => s_quitRequested;
    /// <summary>Called once per frame after end-of-frame work: the windowed host draws here.</summary>
    public static event Action? FrameEnded;

    /// <summary>Drops every object, system, timer and clock: a fresh run. Hosts and tests call it.</summary>
    public static void Reset(int seed = 1)
    {
        foreach (var s in s_systemArray)
            try { s.Shutdown(); } catch (System.Exception e) { Log.Exception(e); }
        s_systems.Clear(); s_systemByType.Clear(); s_systemArray = Array.Empty<IEngineSystem>();
        SplitPhases();
        for (int i = 0; i < s_roots.Count; i++) DestroyAtReset(s_roots[i]);
        s_roots.Clear(); s_update.Clear(); s_physics.Clear(); s_late.Clear(); s_gui.Clear();
        s_pendingStart.Clear(); s_destroyQueue.Clear();
        s_accumulator = 0; s_quitRequested = false;
        Coroutines.Reset(); Delayed.Reset(); SceneManager.Reset();
        Time.Reset();
        GameRandom.Init(seed);
        FrameEnded = null;
        RenderHooks.Reset();
        UI.Notices.DropShowing();
        ResetHooks?.Invoke();
    }

    /// <summary>Static caches outside the engine core (singletons, registries) clear themselves here.</summary>
    public static event Action? ResetHooks;

    public static T GetSystem<T>() where T : class, IEngineSystem, new()
    {
        if (s_systemByType.TryGetValue(typeof(T), out var s)) return (T)s;
        var created = new T();
        AddSystem(created);
        return created;
    }

    public static T? FindSystem<T>() where T : class, IEngineSystem =>
        s_systemByType.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public static void AddSystem(IEngineSystem system)
    {
        s_systemByType[system.GetType()] = system;
        // After every system of the same or a lower order: ties keep the order of joining.
        int at = s_systems.Count;
        while (at > 0 && s_systems[at - 1].Order > system.Order) at--;
        s_systems.Insert(at, system);
        s_systemArray = s_systems.ToArray();
        SplitPhases();
    }

    static void SplitPhases()
    {
        s_onPhysicsStep = With(nameof(IEngineSystem.PhysicsStep));
        s_onAfterPhysicsStep = With(nameof(IEngineSystem.AfterPhysicsStep));
        s_onAfterUpdate = With(nameof(IEngineSystem.AfterUpdate));
        s_onAfterLateUpdate = With(nameof(IEngineSystem.AfterLateUpdate));
        s_onEndOfFrame = With(nameof(IEngineSystem.EndOfFrame));
        static IEngineSystem[] With(string phase) => Array.FindAll(s_systemArray, s => Implements(s.GetType(), phase));
    }

    static readonly System.Collections.Concurrent.ConcurrentDictionary<(Type, string), bool> s_implements = new();

    /// <summary>False when <paramref name="type"/> leaves the phase to the interface's empty default.</summary>
    static bool Implements(Type type, string phase) => s_implements.GetOrAdd((type, phase), static key =>
    {
        var map = key.Item1.GetInterfaceMap(typeof(IEngineSystem));
        for (int i = 0; i < map.InterfaceMethods.Length; i++)
            if (map.InterfaceMethods[i].Name == key.Item2) return map.TargetMethods[i].DeclaringType != typeof(IEngineSystem);
        return true;
    });

    /// <summary>The systems in the order the loop runs them.</summary>
    internal static IReadOnlyList<IEngineSystem> Systems => s_systemArray;

    public static void Quit()
    {
        if (s_quitRequested) return;
        s_quitRequested = true;
        ForEachComponent(c => c.OnQuit());
    }

    /// <summary>One frame of <paramref name="unscaledDelta"/> real seconds.</summary>
    public static void Tick(float unscaledDelta)
    {
        if (!float.IsFinite(unscaledDelta) || unscaledDelta < 0) unscaledDelta = 0;
        unscaledDelta = MathF.Min(unscaledDelta, Time.MaxFrameDelta);
        Time.UnscaledDeltaTime = unscaledDelta;
        Time.UnscaledTime += unscaledDelta;
        Time.FrameCount++;
        Input.BeginFrame();

        float scaled = unscaledDelta * Time.TimeScale;
        RunPendingStarts();

        // Fixed physics steps on scaled time, at most MaxFrameDelta of them per frame.
        s_accumulator = MathF.Min(s_accumulator + scaled, Time.MaxFrameDelta + Time.FixedDeltaTime * 0.5f);
        float fixedDt = Time.FixedDeltaTime;
        while (s_accumulator >= fixedDt - 1e-6f)
        {
            s_accumulator -= fixedDt;
            PhysicsStepOnce(fixedDt);
        }

        Time.DeltaTime = scaled;
        Time.TimeSinceStart += scaled;
        RunPendingStarts();
        RunList(s_update, Hooks.Update);
        Coroutines.Tick(scaled, endOfFrame: false);
        Delayed.Tick(scaled);
        foreach (var s in s_onAfterUpdate) Guard(s, static (s, dt) => s.AfterUpdate(dt), scaled);
        RunList(s_late, Hooks.LateUpdate);
        foreach (var s in s_onAfterLateUpdate) Guard(s, static (s, dt) => s.AfterLateUpdate(dt), scaled);

        Coroutines.Tick(0, endOfFrame: true);
        foreach (var s in s_onEndOfFrame) Guard(s, static (s, _) => s.EndOfFrame(), 0);
        ProcessDestroys();
        SceneManager.ProcessPendingLoad();
        ProcessDestroys();
        if (s_listsDirty) Compact();
        Input.EndFrame();
        FrameEnded?.Invoke();
    }

    /// <summary>Runs exactly one physics step now (tools that simulate without frames).</summary>
    public static void PhysicsStepOnce(float dt)
    {
        Time.InPhysicsStep = true;
        Time.DeltaTime = dt;
        Time.FixedTime += dt;
        Time.PhysicsStepCount++;
        RunList(s_physics, Hooks.PhysicsStep);
        foreach (var s in s_onPhysicsStep) Guard(s, static (s, dt) => s.PhysicsStep(dt), dt);
        foreach (var s in s_onAfterPhysicsStep) Guard(s, static (s, dt) => s.AfterPhysicsStep(dt), dt);
        Time.InPhysicsStep = false;
    }

    /// <summary>Immediate-mode overlay pass; the windowed host calls it after drawing the canvases.</summary>
    public static void RunGui() => RunList(s_gui, Hooks.Gui);

    static void Guard(IEngineSystem s, Action<IEngineSystem, float> a, float dt)
    {
        try { a(s, dt); }
        catch (System.Exception e) { Log.Exception(e); }
    }

    static void RunList(List<Component?> list, Hooks hook)
    {
        // New entries appended during the pass run from the next frame on.
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            var c = list[i];
            if (c is null || !c.IsActiveAndEnabled || !c.m_started && (c.m_hooks & Hooks.Start) != 0) continue;
            try
            {
                switch (hook)
                {
                    case Hooks.Update: c.OnUpdate(); break;
                    case Hooks.PhysicsStep: c.OnPhysicsStep(); break;
                    case Hooks.LateUpdate: c.OnLateUpdate(); break;
                    case Hooks.Gui: c.OnGui(); break;
                }
            }
            catch (System.Exception e) { Log.Exception(e); }
        }
    }

    static void RunPendingStarts()
    {
        if (s_pendingStart.Count == 0) return;
        // OnStart may create more objects; those wait for the next pass.
        int n = s_pendingStart.Count;
        for (int i = 0; i < n; i++)
        {
            var c = s_pendingStart[i];
            if (c.m_started || c.m_destroyed || !c.IsActiveAndEnabled) continue;
            c.m_started = true;
            try { c.OnStart(); } catch (System.Exception e) { Log.Exception(e); }
        }
        s_pendingStart.RemoveRange(0, n);
    }

    // ---- scene membership -------------------------------------------------------------

    internal static void AddRoot(SceneObject o) { if (!s_roots.Contains(o)) s_roots.Add(o); }
    internal static void RemoveRoot(SceneObject o) => s_roots.Remove(o);
    internal static int RootIndex(SceneObject o) => s_roots.IndexOf(o);
    internal static void MoveRootLast(SceneObject o) { if (s_roots.Remove(o)) s_roots.Add(o); }

    /// <summary>Makes a detached tree part of the live scene and runs its creation hooks.</summary>
    internal static void BringIntoScene(SceneObject o)
    {
        MarkInScene(o);
        if (o.Transform.Parent is null) AddRoot(o);
        RefreshActive(o);
    }

    static void MarkInScene(SceneObject o)
    {
        o.m_inScene = true;
        foreach (var c in o.Transform.m_children) MarkInScene(c.SceneObject);
    }

    internal static void ComponentAdded(Component c)
    {
        if (c.SceneObject.m_activeInHierarchy) Activate(c);
    }

    internal static void RefreshActive(SceneObject o)
    {
        if (!o.m_inScene || o.m_destroyed) return;
        var parent = o.Transform.Parent;
        bool now = o.m_activeSelf && (parent is null || parent.SceneObject.m_activeInHierarchy);
        if (now == o.m_activeInHierarchy)
        {
            // Children may still differ (e.g. after a reparent).
            RefreshChildren(o);
            return;
        }
        o.m_activeInHierarchy = now;
        // Hooks may add or remove components, so walk a copy. The copies share one scratch list used as a
        // stack (nested refreshes append above and trim back), so switching objects on and off allocates nothing.
        int start = s_componentScratch.Count;
        s_componentScratch.AddRange(o.m_components);
        try
        {
            int end = s_componentScratch.Count;
            for (int i = start; i < end; i++)
            {
                var c = s_componentScratch[i];
                if (!now) Deactivate(c);
                else if (!c.m_destroyed && o.m_activeInHierarchy) Activate(c);
            }
        }
        finally { s_componentScratch.RemoveRange(start, s_componentScratch.Count - start); }
        RefreshChildren(o);
    }

    static readonly List<Component> s_componentScratch = new(64);
    static readonly List<Transform> s_childScratch = new(64);

    static void RefreshChildren(SceneObject o)
    {
        var children = o.Transform.m_children;
        if (children.Count == 0) return;
        int start = s_childScratch.Count;
        s_childScratch.AddRange(children);
        try
        {
            int end = s_childScratch.Count;
            for (int i = start; i < end; i++) RefreshActive(s_childScratch[i].SceneObject);
        }
        finally { s_childScratch.RemoveRange(start, s_childScratch.Count - start); }
    }

    internal static void RefreshEnabled(Behaviour b)
    {
        if (b.m_destroyed || !b.SceneObject.m_inScene || !b.SceneObject.m_activeInHierarchy) return;
        if (b.m_enabled) Activate(b); else Deactivate(b);
    }

    static void Activate(Component c)
    {
        if (!c.m_created)
        {
            c.m_created = true;
            Register(c);
            try { c.OnCreate(); } catch (System.Exception e) { Log.Exception(e); }
            if (c.m_destroyed || !c.SceneObject.m_activeInHierarchy) return;
        }
        if (c is Behaviour b && !b.m_enabled) return;
        if (c.m_enabledCalled) return;
        c.m_enabledCalled = true;
        try { c.OnEnable(); } catch (System.Exception e) { Log.Exception(e); }
        if (!c.m_started && (c.m_hooks & Hooks.Start) != 0) s_pendingStart.Add(c);
        else if (!c.m_started) c.m_started = true;
    }

    static void Deactivate(Component c)
    {
        if (!c.m_enabledCalled) return;
        c.m_enabledCalled = false;
        try { c.OnDisable(); } catch (System.Exception e) { Log.Exception(e); }
        // Switching off ends the component's routines at once, so an off-and-on in one frame cannot leave two running.
        Coroutines.StopAll(c);
    }

    static void Register(Component c)
    {
        var h = c.m_hooks;
        if ((h & Hooks.Update) != 0) s_update.Add(c);
        if ((h & Hooks.PhysicsStep) != 0) s_physics.Add(c);
        if ((h & Hooks.LateUpdate) != 0) s_late.Add(c);
        if ((h & Hooks.Gui) != 0) s_gui.Add(c);
    }

    // ---- destruction ------------------------------------------------------------------

    internal static void RequestDestroy(EngineObject o) => s_destroyQueue.Add(o);

    static void ProcessDestroys()
    {
        for (int i = 0; i < s_destroyQueue.Count; i++)
        {
            var o = s_destroyQueue[i];
            if (o.m_destroyed) continue;
            if (o is SceneObject so) DestroyTree(so, runHooks: true);
            else if (o is Transform t) DestroyTree(t.SceneObject, runHooks: true);
            else if (o is Component c) DestroyComponent(c, runHooks: true, detach: true);
        }
        s_destroyQueue.Clear();
    }

    /// <summary>Destroys now instead of at the end of the frame (scene unloads, pools at shutdown).</summary>
    public static void DestroyImmediate(SceneObject o) => DestroyTree(o, runHooks: true);

    static void DestroyTree(SceneObject o, bool runHooks)
    {
        if (o.m_destroyed) return;
        if (runHooks && o.m_activeInHierarchy)
        {
            // Disable the whole tree first so every OnDisable sees a still-intact hierarchy.
            o.m_activeInHierarchy = false;
            foreach (var c in o.m_components.ToArray()) Deactivate(c);
        }
        foreach (var child in o.Transform.m_children.ToArray()) DestroyTree(child.SceneObject, runHooks);
        foreach (var c in o.m_components.ToArray()) DestroyComponent(c, runHooks, detach: false);
        o.m_destroyed = true;
        Transform.s_shape++;
        o.m_activeInHierarchy = false;
        var parent = o.Transform.m_parent;
        if (parent is not null && !parent.m_destroyed) parent.m_children.Remove(o.Transform);
        else if (parent is null) s_roots.Remove(o);
    }

    /// <summary>What <see cref="DestroyTree"/> does without hooks: no hook runs, so nothing can change the trees
    /// meanwhile, and each list is emptied once after its children instead of losing them one by one.</summary>
    static void DestroyAtReset(SceneObject o)
    {
        if (o.m_destroyed) return;
        var kids = o.Transform.m_children;
        for (int i = 0; i < kids.Count; i++) DestroyAtReset(kids[i].SceneObject);
        kids.Clear();
        var comps = o.m_components;
        for (int i = 0; i < comps.Count; i++) DestroyComponent(comps[i], runHooks: false, detach: false);
        o.m_destroyed = true;
        Transform.s_shape++;
        o.m_activeInHierarchy = false;
    }

    static void DestroyComponent(Component c, bool runHooks, bool detach)
    {
        if (c.m_destroyed) return;
        if (c is Transform && detach) return; // a transform goes only with its object
        if (runHooks)
        {
            Deactivate(c);
            if (c.m_created) { try { c.OnDestroy(); } catch (System.Exception e) { Log.Exception(e); } }
        }
        c.m_destroyed = true;
        Transform.s_shape++;
        Coroutines.StopAll(c);
        if (c.m_created) s_listsDirty = true;
        if (detach) c.SceneObject.m_components.Remove(c);
    }

    static void Compact()
    {
        s_listsDirty = false;
        s_update.RemoveAll(static c => c is null || c.m_destroyed);
        s_physics.RemoveAll(static c => c is null || c.m_destroyed);
        s_late.RemoveAll(static c => c is null || c.m_destroyed);
        s_gui.RemoveAll(static c => c is null || c.m_destroyed);
    }

    // ---- lookups ----------------------------------------------------------------------

    internal static void ForEachComponent(Action<Component> a)
    {
        foreach (var r in s_roots.ToArray()) Walk(r, a);
        static void Walk(SceneObject o, Action<Component> a)
        {
            foreach (var c in o.m_components.ToArray()) if (!c.m_destroyed) { try { a(c); } catch (System.Exception e) { Log.Exception(e); } }
            foreach (var ch in o.Transform.m_children.ToArray()) Walk(ch.SceneObject, a);
        }
    }

    /// <summary>The first live component of type T in the scene, depth first in root order.</summary>
    public static T? FindFirst<T>(bool includeInactive = false) where T : class
    {
        foreach (var r in s_roots)
        {
            var c = r.GetComponentInChildren<T>(includeInactive);
            if (c is not null) return c;
        }
        return null;
    }

    public static List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var l = new List<T>();
        foreach (var r in s_roots) r.GetComponentsInChildren(l, includeInactive);
        return l;
    }

    public static SceneObject? FindObject(string name)
    {
        foreach (var r in s_roots)
        {
            var f = Find(r, name);
            if (f is not null) return f;
        }
        return null;
        static SceneObject? Find(SceneObject o, string name)
        {
            if (o.Name == name && !o.m_destroyed) return o;
            foreach (var c in o.Transform.m_children)
            {
                var f = Find(c.SceneObject, name);
                if (f is not null) return f;
            }
            return null;
        }
    }
}

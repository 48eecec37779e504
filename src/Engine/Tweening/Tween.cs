namespace Tabletop.Engine;

/// <summary>
/// Handle to a running tween, returned by every start call for fluent set-up, e.g.
/// <c>transform.TweenLocalMoveY(1.2f, 1f).SetEase(Ease.InOutCubic).SetLoops(-1, LoopType.Yoyo).SetDelay(1f)</c>.
/// Once the tween has finished or been killed the handle is stale and every call on it does nothing;
/// the default handle is stale too (start calls return it for bad arguments).
/// </summary>
public readonly struct Tween
{
    readonly TweenNode? m_node;
    readonly int m_version;

    internal Tween(TweenNode node) { m_node = node; m_version = node.m_version; }

    TweenNode? Live => m_node is not null && m_node.m_version == m_version ? m_node : null;

    /// <summary>True until the tween finishes or is killed.</summary>
    public bool IsActive => Live is not null;
    /// <summary>True while the delay has not run out yet.</summary>
    public bool IsDelayed => Live is { } n && n.m_delayLeft > 0f;
    public object? Target => Live?.m_target;
    /// <summary>Loops finished so far (0 during the first run).</summary>
    public int CompletedLoops => Live?.m_completedLoops ?? 0;

    /// <summary>The easing curve of every loop; the default is <see cref="Ease.OutQuad"/>.</summary>
    public Tween SetEase(Ease ease) { if (Live is { } n) n.m_ease = ease; return this; }

    /// <summary>Seconds of scaled time before the first loop; later loops follow one another without it.</summary>
    public Tween SetDelay(float seconds)
    {
        if (Live is { } n && !n.m_started)
        {
            if (!float.IsFinite(seconds) || seconds < 0f) { Log.Warning($"[Tween] - Ignored an invalid delay of {seconds}."); return this; }
            n.m_delayLeft = seconds;
        }
        return this;
    }

    /// <summary><paramref name="loops"/> runs in all (0 or 1: a single run), or endless when negative.</summary>
    public Tween SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        if (Live is not { } n) return this;
        if (loops < 0 && !(n.m_duration > 0f))
        {
            Log.Warning("[Tween] - An endless loop needs a duration above 0; the tween runs once.");
            loops = 1;
        }
        n.m_loops = loops;
        n.m_loopType = type;
        return this;
    }

    /// <summary>Runs once, after the final value has been written. Not called for a kill without completion
    /// nor when the target was destroyed.</summary>
    public Tween OnComplete(Action? callback) { if (Live is { } n) n.m_onComplete = callback; return this; }

    /// <summary>Runs after every step that wrote a value.</summary>
    public Tween OnUpdate(Action? callback) { if (Live is { } n) n.m_onUpdate = callback; return this; }

    /// <summary>Rounds written values to whole units (off by default).</summary>
    public Tween SetSnapping(bool snap) { if (Live is { } n) n.m_snapping = snap; return this; }

    /// <summary>An extra key for <see cref="Kill(object, bool)"/> besides the target.</summary>
    public Tween SetId(object? id) { if (Live is { } n) n.m_id = id; return this; }

    /// <summary>Path tweens only: turn the target to face the point this fraction of the path ahead, up axis kept stable.</summary>
    public Tween SetLookAhead(float lookAhead)
    {
        if (Live is not { } n) return this;
        if (!n.SupportsLookAhead) { Log.Warning("[Tween] - Look-ahead applies to path tweens only; ignored."); return this; }
        if (!float.IsFinite(lookAhead) || lookAhead <= 0f || lookAhead >= 1f)
        {
            Log.Warning($"[Tween] - Look-ahead {lookAhead} is outside (0, 1); using 0.01.");
            lookAhead = 0.01f;
        }
        n.m_lookAhead = lookAhead;
        return this;
    }

    public Tween Pause() { if (Live is { } n) n.m_paused = true; return this; }
    public Tween Play() { if (Live is { } n) n.m_paused = false; return this; }

    /// <summary>Stops this tween; with <paramref name="complete"/> it jumps to its final value and calls its completion.</summary>
    public void Kill(bool complete = false) => Live?.Kill(complete);

    // ---- starting ---------------------------------------------------------------------

    /// <summary>
    /// Tweens a value of <paramref name="target"/> read and written through the two delegates. Pass static
    /// lambdas (they are cached) so that starting allocates nothing once the pool is warm. Supported value
    /// types: float, int, Vector2, Vector3, Vector4, Quaternion (shortest path) and Color; more through
    /// <see cref="RegisterInterpolator{TValue}"/>.
    /// </summary>
    public static Tween To<TTarget, TValue>(TTarget target, Func<TTarget, TValue> getter, Action<TTarget, TValue> setter, TValue end, float duration)
        where TTarget : class
    {
        if (!Check(target, getter, setter, ref duration)) return default;
        if (Interp<TValue>.Lerp is null)
        {
            Log.Error($"[Tween] - No interpolator for {typeof(TValue).Name}; the tween was not started.");
            return default;
        }
        var node = ValueNode<TTarget, TValue>.Rent();
        node.Init(target, getter, setter, end, duration);
        return Start(node);
    }

    /// <summary>Tweens only the alpha of a colour read and written through the delegates; red, green and blue are left as they are each step.</summary>
    public static Tween ToAlpha<TTarget>(TTarget target, Func<TTarget, Color> getter, Action<TTarget, Color> setter, float endAlpha, float duration)
        where TTarget : class
    {
        if (!Check(target, getter, setter, ref duration)) return default;
        var node = AlphaNode<TTarget>.Rent();
        node.Init(target, getter, setter, endAlpha, duration);
        return Start(node);
    }

    /// <summary>Adds an interpolator (and optionally a whole-unit rounding) for a value type of your own.</summary>
    public static void RegisterInterpolator<TValue>(Func<TValue, TValue, float, TValue> lerp, Func<TValue, TValue>? snap = null)
    {
        Interp<TValue>.Lerp = lerp;
        Interp<TValue>.Snap = snap;
    }

    /// <summary>Kills every tween whose target (or id) is <paramref name="target"/>; returns how many were running.</summary>
    public static int Kill(object? target, bool complete = false)
    {
        if (target is null) return 0;
        return GameLoop.FindSystem<TweenSystem>()?.Kill(target, complete) ?? 0;
    }

    /// <summary>Running tweens whose target (or id) is <paramref name="target"/>.</summary>
    public static int CountOf(object? target) =>
        target is null ? 0 : GameLoop.FindSystem<TweenSystem>()?.Count(target) ?? 0;

    public static void KillAll(bool complete = false) => GameLoop.FindSystem<TweenSystem>()?.KillAll(complete);

    internal static Tween Start(TweenNode node)
    {
        TweenSystem.Instance.Add(node);
        return new Tween(node);
    }

    internal static bool Check(object? target, object? getter, object? setter, ref float duration)
    {
        if (target is null || getter is null || setter is null)
        {
            Log.Error("[Tween] - A tween needs a target, a getter and a setter; the tween was not started.");
            return false;
        }
        return CheckTarget(target, ref duration);
    }

    internal static bool CheckTarget(object? target, ref float duration)
    {
        if (target is null) { Log.Error("[Tween] - A tween needs a target; the tween was not started."); return false; }
        // A destroyed target is not an error: whatever asked simply gets no motion.
        if (target is EngineObject eo && eo.m_destroyed) return false;
        if (!float.IsFinite(duration) || duration < 0f)
        {
            Log.Warning($"[Tween] - Invalid duration {duration}; using 0.");
            duration = 0f;
        }
        return true;
    }
}

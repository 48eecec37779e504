namespace Tabletop.Engine;

/// <summary>
/// One running tween: timing, easing and loops are shared here; subclasses capture a start and write values.
/// Nodes are pooled; a <see cref="Tween"/> handle goes stale once its node has finished.
/// </summary>
public abstract class TweenNode
{
    internal int m_version = 1;
    internal object? m_target;
    internal object? m_id;
    internal float m_duration;
    internal float m_delayLeft;
    internal Ease m_ease;
    internal int m_loops;
    internal LoopType m_loopType;
    internal bool m_snapping;
    internal float m_lookAhead;
    internal Action? m_onComplete;
    internal Action? m_onUpdate;
    internal bool m_started;
    internal bool m_dead;
    internal bool m_paused;
    internal double m_elapsed;
    internal int m_completedLoops;

    internal void Setup(object? target, float duration)
    {
        m_target = target;
        m_id = null;
        m_duration = duration;
        m_delayLeft = 0;
        m_ease = Easing.Default;
        m_loops = 1;
        m_loopType = LoopType.Restart;
        m_snapping = false;
        m_lookAhead = -1f;
        m_onComplete = null;
        m_onUpdate = null;
        m_started = false;
        m_dead = false;
        m_paused = false;
        m_elapsed = 0;
        m_completedLoops = 0;
    }

    internal bool Endless => m_loops < 0;

    /// <summary>Reads the start value from the target; runs once, when the delay is over.</summary>
    protected abstract void Startup();

    /// <summary>Writes the value for eased progress <paramref name="p"/> (0 = start, 1 = end; back eases go beyond).</summary>
    protected abstract void Apply(float p);

    /// <summary>Drops references to targets and callbacks and returns the node to its pool.</summary>
    internal abstract void Recycle();

    /// <summary>Path tweens take look-ahead orientation; others ignore it.</summary>
    internal virtual bool SupportsLookAhead => false;

    internal bool TargetGone => m_target is EngineObject eo && eo.m_destroyed;

    internal void Step(float dt)
    {
        if (m_dead || m_paused) return;
        if (TargetGone) { Die(); return; }
        if (m_delayLeft > 0f)
        {
            m_delayLeft -= dt;
            if (m_delayLeft > 0f) return;
            dt = -m_delayLeft;
            m_delayLeft = 0f;
        }
        if (!m_started)
        {
            m_started = true;
            Startup();
        }
        m_elapsed += dt;
        double d = m_duration;
        if (d > 0 && m_elapsed < d)
        {
            ApplyLoopTime((float)(m_elapsed / d));
            m_onUpdate?.Invoke();
            return;
        }
        // One or more loops ended in this step.
        int finished = d > 0 ? (int)Math.Min(m_elapsed / d, int.MaxValue / 4) : int.MaxValue / 4;
        if (!Endless && m_completedLoops + finished >= Math.Max(1, m_loops))
        {
            Finish();
            return;
        }
        // Endless zero-length loops are refused at creation, so d > 0 here.
        m_completedLoops += finished;
        if (m_completedLoops > 1 << 30) m_completedLoops &= 1; // keeps the yoyo parity on very long runs
        m_elapsed -= finished * d;
        ApplyLoopTime((float)(m_elapsed / d));
        m_onUpdate?.Invoke();
    }

    void ApplyLoopTime(float t)
    {
        bool backward = m_loopType == LoopType.Yoyo && (m_completedLoops & 1) == 1;
        Apply(Easing.Evaluate(m_ease, backward ? 1f - t : t));
    }

    /// <summary>The value where the whole run ends: the start after an even number of yoyo loops, else the end.</summary>
    float FinalProgress => m_loopType == LoopType.Yoyo && !Endless && Math.Max(1, m_loops) % 2 == 0 ? 0f : 1f;

    void Finish()
    {
        Apply(FinalProgress);
        m_onUpdate?.Invoke();
        var cb = m_onComplete;
        Die();
        cb?.Invoke();
    }

    /// <summary>Ends now: with <paramref name="complete"/> the target jumps to the final value and the completion callback runs.</summary>
    internal void Kill(bool complete)
    {
        if (m_dead) return;
        if (!complete || TargetGone) { Die(); return; }
        if (!m_started)
        {
            m_started = true;
            Startup();
        }
        Finish();
    }

    void Die()
    {
        m_dead = true;
        m_version++;
    }
}

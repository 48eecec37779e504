/*
 * Keeps the running tween nodes in one list, in start order, and steps them once per frame.
 * Finishing or killing only marks a node dead. Its slot stays until the compaction that ends the
 * frame pass, so list positions hold still while callbacks start or kill tweens. Every reader of
 * the list must therefore skip dead nodes.
 */
namespace Tabletop.Engine;

/// <summary>Steps every tween once per frame on scaled time, after updates, coroutines and delayed calls.</summary>
public sealed class TweenSystem : IEngineSystem
{
    readonly List<TweenNode> m_active = new(256);

    public int Order => SystemOrder.Tweens;

    /// <summary>Tweens not yet finished or killed.</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            foreach (var t in m_active) if (!t.m_dead) n++;
            return n;
        }
    }

    internal static TweenSystem Instance => GameLoop.GetSystem<TweenSystem>();

    internal void Add(TweenNode node) => m_active.Add(node);

    public void AfterUpdate(float dt)
    {
        // Tweens started by callbacks during this pass take their first step next frame.
        int n = m_active.Count;
        for (int i = 0; i < n; i++)
        {
            var node = m_active[i];
            if (node.m_dead) continue;
            try { node.Step(dt); }
            catch (Exception e)
            {
                Log.Error($"[Tween] - A tween of {Describe(node.m_target)} failed and was stopped.");
                Log.Exception(e);
                // Needed because a node that threw may still be alive and would fail again next
                // frame. If its completion callback threw, it is already dead and this does
                // nothing.
                node.Kill(false);
            }
        }
        Compact();
    }

    void Compact()
    {
        // Survivors slide down in order: with A, dead B, C, C moves to slot 1 and one tail slot is
        // removed. Recycling waits until here because a node pooled earlier could be rented again
        // while its old slot still listed it.
        int w = 0;
        for (int r = 0; r < m_active.Count; r++)
        {
            var node = m_active[r];
            if (node.m_dead) node.Recycle();
            else m_active[w++] = node;
        }
        if (w < m_active.Count) m_active.RemoveRange(w, m_active.Count - w);
    }

    /// <summary>Kills every tween whose target or id is <paramref name="target"/>, in start order; returns how many.</summary>
    internal int Kill(object target, bool complete)
    {
        // The count is taken first, so tweens that completion callbacks start on the same target
        // survive this call.
        int n = m_active.Count, killed = 0;
        for (int i = 0; i < n; i++)
        {
            var node = m_active[i];
            if (node.m_dead || !ReferenceEquals(node.m_target, target) && !ReferenceEquals(node.m_id, target)) continue;
            killed++;
            try { node.Kill(complete); }
            catch (Exception e) { Log.Exception(e); node.Kill(false); }
        }
        return killed;
    }

    internal int Count(object target)
    {
        int n = 0;
        foreach (var node in m_active)
            if (!node.m_dead && (ReferenceEquals(node.m_target, target) || ReferenceEquals(node.m_id, target))) n++;
        return n;
    }

    internal void KillAll(bool complete)
    {
        int n = m_active.Count;
        for (int i = 0; i < n; i++) m_active[i].Kill(complete);
    }

    public void Shutdown()
    {
        // Killing without completion runs no callbacks, so the list cannot change during this
        // loop.
        foreach (var node in m_active) { node.Kill(false); node.Recycle(); }
        m_active.Clear();
    }

    static string Describe(object? target) => target switch
    {
        null => "no target",
        Component c => c.ToString(),
        SceneObject o => o.Name,
        _ => target.GetType().Name,
    };
}

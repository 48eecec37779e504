using System.Numerics;
using Tabletop.Engine;

/// <summary>
/// For pooled one-shot effects: a pool switches the effect on before the caller moves it into place, and its
/// particles burst on being switched on, so they would fly from wherever the effect was parked. Once the frame's
/// game code has run, an effect that was moved since it came on clears and bursts again where it now is.
/// </summary>
public class BurstWhereShown : Behaviour
{
    // Closer than this (metres) counts as not moved.
    const float MOVED = 0.01f;

    readonly List<ParticleSystem> m_systems = new();
    Vector3 m_shownAt;
    bool m_pending;

    /// <summary>Where the effect last burst after being placed, for tests and tools.</summary>
    public Vector3 BurstAt { get; private set; }
    public int Replays { get; private set; }

    protected override void OnEnable()
    {
        m_shownAt = Transform.Position;
        BurstAt = m_shownAt;
        m_pending = true;
    }

    protected override void OnLateUpdate()
    {
        if (!m_pending) return;
        m_pending = false;
        var here = Transform.Position;
        if (Vector3.DistanceSquared(here, m_shownAt) <= MOVED * MOVED) return;
        if (m_systems.Count == 0) SceneObject.GetComponentsInChildren(m_systems, true);
        for (int i = 0; i < m_systems.Count; i++)
        {
            var ps = m_systems[i];
            if (!ps.Exists() || !ps.IsActiveAndEnabled) continue;
            ps.Stop(false);
            ps.Clear(false);
            ps.Play(false);
        }
        BurstAt = here;
        Replays++;
    }
}

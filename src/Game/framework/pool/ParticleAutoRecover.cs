using Tabletop.Engine;

namespace Zelk.Pool;

/// <summary>Gives a one-shot effect back once its particles have died: to its pool, switched off, or destroyed.</summary>
/// <remarks>A countdown in the update rather than a resumable routine: a routine's records are made anew at every
/// start, and pooled effects start at every coin, splash and fall.</remarks>
public class ParticleAutoRecover : Behaviour
{
    public bool OnlyDeactivate;
    public bool IsRecovery;

    const float CheckInterval = 0.5f;

    IParticleSystem? m_particles;
    float m_untilCheck;
    int m_enabledFrame;

    protected override void OnEnable()
    {
        m_particles = GetComponent<IParticleSystem>();
        m_untilCheck = CheckInterval;
        m_enabledFrame = Time.FrameCount;
    }

    // Switched off and on within one frame, the new watch starts over.
    protected override void OnDisable() => m_particles = null;

    protected override void OnUpdate()
    {
        // The wait counts from the frame after the effect was switched on.
        if (m_particles is null || Time.FrameCount == m_enabledFrame) return;
        m_untilCheck -= Time.DeltaTime;
        if (m_untilCheck > 1e-6f) return;
        m_untilCheck = CheckInterval;
        if (m_particles is EngineObject e && !e.IsAlive) { m_particles = null; return; }
        if (m_particles.IsAlive(true)) return;
        m_particles = null;
        if (IsRecovery) Singleton<PoolManager>.Instance.RecoverObject(SceneObject);
        else if (OnlyDeactivate) SceneObject.SetActive(false);
        else EngineObject.Destroy(SceneObject);
    }
}

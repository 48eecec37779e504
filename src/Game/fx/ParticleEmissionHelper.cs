using Tabletop.Engine;

/// <summary>Switches a group of emitters on at their authored rates and lets them die down instead of cutting them off.</summary>
public class ParticleEmissionHelper : Behaviour
{
    // Below this an emitter shows nothing; without the snap the decay stalls in denormals and never reaches 0.
    const float k_minRate = 1e-3f;

    [Serialized] internal List<ParticleSystem?> m_particles = new();
    [Serialized] internal float m_fadeOutSpeed = 5f;
    internal readonly List<MinMaxCurve> m_initEmissionValues = new();
    internal bool m_startFadeOut;
    bool m_captured;

    protected override void OnCreate() => CaptureInitialValues();

    // An effect authored inactive has not been created when FadeIn first runs, so capture on demand too.
    void CaptureInitialValues()
    {
        if (m_captured) return;
        m_captured = true;
        for (int i = 0; i < m_particles.Count; i++)
        {
            var ps = m_particles[i];
            if (ps.Exists()) m_initEmissionValues.Add(ps!.RateOverTime);
            else
            {
                Log.Warning($"[ParticleEmissionHelper] - Emitter {i} of \"{Name}\" is missing.");
                m_initEmissionValues.Add(default);
            }
        }
    }

    /// <summary>Restores every emitter's authored rate and activates the object; a running fade-out carries on.</summary>
    public void FadeIn()
    {
        CaptureInitialValues();
        for (int i = 0; i < m_particles.Count && i < m_initEmissionValues.Count; i++)
        {
            var ps = m_particles[i];
            if (ps.Exists()) ps!.RateOverTime = m_initEmissionValues[i];
        }
        SceneObject.SetActive(true);
    }

    public void FadeOut() => m_startFadeOut = true;

    public void Close() => SceneObject.SetActive(false);

    protected override void OnUpdate()
    {
        if (!m_startFadeOut) return;
        float k = MathF.Min(1f, MathF.Max(0f, Time.DeltaTime * m_fadeOutSpeed));
        bool reachedZero = false;
        for (int i = 0; i < m_particles.Count; i++)
        {
            var ps = m_particles[i];
            if (!ps.Exists()) continue;
            float c = ps!.RateOverTime.Constant;
            float next = c + (0f - c) * k;
            if (MathF.Abs(next) < k_minRate) next = 0f;
            ps.RateOverTime = new MinMaxCurve(next);
            if (next == 0f) reachedZero = true;
        }
        if (reachedZero)
        {
            m_startFadeOut = false;
            SceneObject.SetActive(false);
        }
    }
}

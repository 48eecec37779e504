using Tabletop.Engine;
using Tabletop.Engine.UI;

/// <summary>One star of the finish screen: its effect plays, the star appears, the effect ends.</summary>
/// <remarks>
/// The appearance is a small routine stepped in the unit's own update rather than an engine coroutine, so that a
/// star appearing allocates nothing. It keeps a coroutine's rules: it runs to its first wait at once, a wait counts
/// from the next frame, and switching the unit off stops it.
/// </remarks>
public class FinishStarUnit : Behaviour
{
    const float EffectLead = 0.8f, EffectTail = 0.5f, Done = 1e-6f;

    enum Step { Idle, Lead, Tail }

    [Serialized] internal Image? m_starImg;
    [Serialized] internal SceneObject? m_effect;

    Step m_step;
    float m_left;
    int m_waitFrom;

    /// <summary>True while the appearance routine runs.</summary>
    internal bool Playing => m_step != Step.Idle;

    public void Reset()
    {
        if (m_effect.Exists()) m_effect!.SetActive(false);
        if (m_starImg.Exists()) m_starImg!.SceneObject.SetActive(false);
    }

    public void Play()
    {
        if (m_starImg.Exists()) m_starImg!.SceneObject.SetActive(false);
        // Reduced motion: the star comes at the same moment, without its burst of light.
        if (m_effect.Exists() && !Motion.Reduced) m_effect!.SetActive(true);
        Wait(Step.Lead, EffectLead);
    }

    protected override void OnUpdate()
    {
        if (m_step == Step.Idle || Time.FrameCount == m_waitFrom) return;
        m_left -= Time.DeltaTime;
        if (m_left > Done) return;
        if (m_step == Step.Lead)
        {
            if (m_starImg.Exists()) m_starImg!.SceneObject.SetActive(true);
            Wait(Step.Tail, EffectTail);
            return;
        }
        m_step = Step.Idle;
        if (m_effect.Exists()) m_effect!.SetActive(false);
    }

    protected override void OnDisable() => m_step = Step.Idle;

    void Wait(Step step, float seconds)
    {
        m_step = step;
        m_left = seconds;
        m_waitFrom = Time.FrameCount;
    }
}

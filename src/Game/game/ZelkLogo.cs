using Tabletop.Engine;
using Tabletop.Engine.UI;

namespace Zelk;

/// <summary>The studio logo: fades in, holds, then reports the end and stays on screen until the scene goes.</summary>
public class ZelkLogo : Behaviour
{
    public enum AnimState { INIT = 0, FADE_IN = 1, SHOW = 2, FADE_OUT = 3 }

    [Serialized] protected Image? m_logo;
    [Serialized] protected Image? m_bg;
    protected Action? m_finishCb;
    [Serialized] protected float m_alphaTime = 0.4f;
    [Serialized] protected float m_showTime = 0.8f;
    protected float m_alpha;
    protected float m_currentShowTime;
    protected AnimState m_animState = AnimState.INIT;

    public AnimState State => m_animState;
    public float Alpha => m_alpha;

    public void Play(Action? cb)
    {
        m_finishCb = cb;
        SceneObject.SetActive(true);
        m_animState = AnimState.FADE_IN;
        m_alpha = 0f;
        m_currentShowTime = 0f;
        SetLogoAlpha(0f);
    }

    /// <summary>Ends the fade and the hold at once, as if they had run: the logo is fully shown and the end reported.</summary>
    public void Skip()
    {
        if (m_animState is not (AnimState.FADE_IN or AnimState.SHOW)) return;
        m_alpha = 1f;
        SetLogoAlpha(1f);
        m_animState = AnimState.INIT;
        m_finishCb?.Invoke();
    }

    protected override void OnUpdate()
    {
        float dt = Time.DeltaTime;
        switch (m_animState)
        {
            case AnimState.FADE_IN:
                // A zero fade time shows the logo at once.
                m_alpha = m_alphaTime > 0f ? Math.Clamp(m_alpha + dt / m_alphaTime, 0f, 1f) : 1f;
                SetLogoAlpha(m_alpha);
                // The frame that completes the fade adds nothing to the hold, which starts
                // counting on the next update.
                if (m_alpha >= 1f) m_animState = AnimState.SHOW;
                break;
            case AnimState.SHOW:
                m_currentShowTime += dt;
                // The tolerance absorbs float rounding in the summed frame times, which could
                // otherwise cost one extra frame.
                if (m_currentShowTime >= m_showTime - 1e-5f)
                {
                    // Leaving SHOW before the callback makes it fire once per Play, and lets it
                    // call Play without its FADE_IN being overwritten.
                    m_animState = AnimState.INIT;
                    var cb = m_finishCb;
                    cb?.Invoke();
                }
                break;
        }
    }

    void SetLogoAlpha(float a)
    {
        if (m_logo is not null) m_logo.Color = new Color(1f, 1f, 1f, a);
    }
}

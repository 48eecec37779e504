using Tabletop.Engine;
using Tabletop.Engine.UI;

/// <summary>The full-screen colour overlay that covers scene and level changes; it survives scene loads.</summary>
public class LoadingTransitionMgr : Behaviour
{
    static LoadingTransitionMgr? m_instance;

    [Serialized] protected Image? m_bg;
    [Serialized] protected SceneObject? m_uiRoot;
    protected Color m_color = Color.Black;

    static LoadingTransitionMgr() => GameLoop.ResetHooks += static () => m_instance = null;

    public static LoadingTransitionMgr? Instance
    {
        get
        {
            if (!EngineObject.Alive(m_instance)) m_instance = GameLoop.FindFirst<LoadingTransitionMgr>();
            return m_instance;
        }
    }

    /// <summary>True while the overlay is on (a fade runs or the screen is covered).</summary>
    public bool IsCovering => m_uiRoot is not null && m_uiRoot.ActiveSelf;

    protected override void OnCreate()
    {
        SceneObject.MarkPersistent();
        if (m_bg is null) Log.Error($"[LoadingTransitionMgr] - No overlay image is set on {Name}; fades only wait.");
    }

    /// <summary>Covers the screen with <paramref name="color"/> over <paramref name="time"/> seconds.</summary>
    public void PlayFadeIn(Color color, float time, Action? finishCb) => PlayEffect(true, color, time, finishCb);

    /// <summary>Uncovers the screen from <paramref name="color"/> over <paramref name="time"/> seconds.</summary>
    public void PlayFadeOut(Color color, float time, Action? finishCb) => PlayEffect(false, color, time, finishCb);

    void PlayEffect(bool fadeIn, Color color, float time, Action? finishCb)
    {
        m_color = color;
        m_uiRoot?.SetActive(true);
        if (m_bg is null)
        {
            Delayed.Call(time, () => Finish(fadeIn, finishCb));
            return;
        }
        // A fade always starts from its own starting point, whatever the overlay showed before.
        Tween.Kill(m_bg);
        m_bg.Color = color with { A = fadeIn ? 0f : 1f };
        var tween = m_bg.TweenFade(fadeIn ? 1f : 0f, time).OnComplete(() => Finish(fadeIn, finishCb));
        if (!tween.IsActive) Finish(fadeIn, finishCb);
    }

    void Finish(bool fadeIn, Action? finishCb)
    {
        if (!EngineObject.Alive(this)) return;
        finishCb?.Invoke();
        if (!fadeIn) m_uiRoot?.SetActive(false);
    }
}

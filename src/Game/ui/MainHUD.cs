using Tabletop.Engine;
using Tabletop.Engine.UI;

/// <summary>The in-level display: moves used of moves allowed, and the player's coin total.</summary>
public class MainHUD : UIWindow
{
    const float SlideTime = 0.6f;

    [Serialized] internal Text? m_tryCountTxt;
    [Serialized] internal Transform? m_tryCountRoot;
    [Serialized] internal Transform? m_tryCountRootInitPos;
    [Serialized] internal Text? m_coinTxt;
    [Serialized] internal Transform? m_coinRoot;
    [Serialized] internal Transform? m_coinRootInitPos;
    [Serialized] internal SceneObject? m_cancelHint;
    [Serialized] internal Text? m_levelTxt;
    [Serialized] internal string m_levelFormat = "LEVEL {0}";
    [Serialized] internal Text? m_levelCoinTxt;
    [Serialized] internal string m_levelCoinFormat = "+{0}";
    // The short word shown when the car drops off with moves left: it pops in, holds and fades.
    [Serialized] internal CanvasGroup? m_fellOff;
    [Serialized] internal float m_fellOffSeconds = 1.4f;
    float m_fellOffLeft;

    public void Init()
    {
        // The marker supplies only the height at which the panel comes to rest; without it the
        // slide is skipped and the panel stays where it is.
        if (m_tryCountRootInitPos.Exists())
            UIAnimationHelper.PlaySlideAnim(m_tryCountRoot, UIAnimationHelperType.UP_TO_DOWN, UiPlacement.LocalPosition(m_tryCountRootInitPos!).Y, SlideTime, Ease.OutCubic);
        if (m_coinRootInitPos.Exists())
            UIAnimationHelper.PlaySlideAnim(m_coinRoot, UIAnimationHelperType.UP_TO_DOWN, UiPlacement.LocalPosition(m_coinRootInitPos!).Y, SlideTime, Ease.OutCubic);
    }

    public void UpdateTryCount(int tryCount, int maxCount)
    {
        // Three moves used of ten show as "3/10"; the values are not clamped.
        if (m_tryCountTxt.Exists()) m_tryCountTxt!.Value = string.Format("{0}/{1}", tryCount, maxCount);
    }

    public void UpdateCoin(int coin)
    {
        if (m_coinTxt.Exists()) m_coinTxt!.Value = coin.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>The level being played.</summary>
    public void UpdateLevel(int level)
    {
        if (m_levelTxt.Exists()) m_levelTxt!.Value = string.Format(Words(m_levelFormat), level.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>This level's coins so far, in the units the finish screen credits.</summary>
    public void UpdateLevelCoins(int coins)
    {
        if (m_levelCoinTxt.Exists()) m_levelCoinTxt!.Value = string.Format(Words(m_levelCoinFormat), coins.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    // A format authored as "@key" comes from the text table.
    static string Words(string format) => format.StartsWith('@') ? GameTexts.Get(format[1..]) : format;

    public void ShowFellOff()
    {
        if (!m_fellOff.Exists()) return;
        m_fellOffLeft = m_fellOffSeconds;
        m_fellOff!.SceneObject.SetActive(true);
        StepFellOff(0f);
    }

    public bool FellOffShown => m_fellOff.Exists() && m_fellOff!.SceneObject.ActiveSelf;

    protected override void OnUpdate()
    {
        if (m_fellOffLeft > 0f) StepFellOff(Time.DeltaTime);
    }

    void StepFellOff(float dt)
    {
        m_fellOffLeft -= dt;
        var group = m_fellOff!;
        float shown = m_fellOffSeconds - m_fellOffLeft;
        // In with a little overshoot in the first fifth of a second, out over the last third of its time.
        float pop = Math.Clamp(shown / 0.2f, 0f, 1f);
        group.Transform.LocalScale = new System.Numerics.Vector3(0.6f + 0.4f * pop + 0.15f * MathF.Sin(pop * MathF.PI));
        group.Alpha = Math.Clamp(m_fellOffLeft / (m_fellOffSeconds / 3f), 0f, 1f);
        if (m_fellOffLeft <= 0f) group.SceneObject.SetActive(false);
    }

    /// <summary>The small line that says how to cancel an aim.</summary>
    public void ShowCancelHint(bool show)
    {
        if (m_cancelHint.Exists() && m_cancelHint!.ActiveSelf != show) m_cancelHint.SetActive(show);
    }

    public bool CancelHintShown => m_cancelHint.Exists() && m_cancelHint!.ActiveSelf;

    protected override void OnDestroy()
    {
        // Stops a slide still under way, so that no tween goes on moving a destroyed panel.
        if (m_tryCountRoot.Exists()) m_tryCountRoot!.KillTweens(false);
        if (m_coinRoot.Exists()) m_coinRoot!.KillTweens(false);
    }
}

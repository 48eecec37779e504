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

    public void Init()
    {
        if (m_tryCountRootInitPos.Exists())
            UIAnimationHelper.PlaySlideAnim(m_tryCountRoot, UIAnimationHelperType.UP_TO_DOWN, UiPlacement.LocalPosition(m_tryCountRootInitPos!).Y, SlideTime, Ease.OutCubic);
        if (m_coinRootInitPos.Exists())
            UIAnimationHelper.PlaySlideAnim(m_coinRoot, UIAnimationHelperType.UP_TO_DOWN, UiPlacement.LocalPosition(m_coinRootInitPos!).Y, SlideTime, Ease.OutCubic);
    }

    public void UpdateTryCount(int tryCount, int maxCount)
    {
        if (m_tryCountTxt.Exists()) m_tryCountTxt!.Value = string.Format("{0}/{1}", tryCount, maxCount);
    }

    public void UpdateCoin(int coin)
    {
        if (m_coinTxt.Exists()) m_coinTxt!.Value = coin.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>The small line that says how to cancel an aim.</summary>
    public void ShowCancelHint(bool show)
    {
        if (m_cancelHint.Exists() && m_cancelHint!.ActiveSelf != show) m_cancelHint.SetActive(show);
    }

    public bool CancelHintShown => m_cancelHint.Exists() && m_cancelHint!.ActiveSelf;

    protected override void OnDestroy()
    {
        if (m_tryCountRoot.Exists()) m_tryCountRoot!.KillTweens(false);
        if (m_coinRoot.Exists()) m_coinRoot!.KillTweens(false);
    }
}

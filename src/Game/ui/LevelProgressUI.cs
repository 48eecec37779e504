/*
 * Init sets the two level numbers, empties the bar and hides the root; PlayAnim then shows the
 * root and drops it into place. UpdateProgress moves fill, marker and percentage together, and
 * VisibleGotImg switches the next level between reached and not reached.
 */
using Tabletop.Engine;
using Tabletop.Engine.UI;

/// <summary>A progress bar from one level number to the next, with a marker that travels with the percentage.</summary>
public class LevelProgressUI : UIWindow
{
    const float DropHeight = 500f, DropTime = 0.6f, MarkerOffset = 140f, MinShown = 0.05f;

    [Serialized] internal Transform? m_root;
    [Serialized] internal Text? m_previousLevelTxt;
    [Serialized] internal Text? m_nextLevelTxt;
    [Serialized] internal Image? m_progressBar;
    [Serialized] internal Image? m_nextLevelReachImg;
    [Serialized] internal Transform? m_progressIconRoot;
    [Serialized] internal Text? m_progressTxt;
    [Serialized] internal Transform? m_initBarPos;
    [Serialized] internal int m_progressBarImgWidth = 300;

    public void Init(int previousLevel, int nextLevel)
    {
        if (m_previousLevelTxt.Exists()) m_previousLevelTxt!.Value = previousLevel.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (m_nextLevelTxt.Exists()) m_nextLevelTxt!.Value = nextLevel.ToString(System.Globalization.CultureInfo.InvariantCulture);
        UpdateProgress(0f);
        VisibleGotImg(false);
        if (m_progressIconRoot.Exists()) m_progressIconRoot!.SceneObject.SetActive(false);
        if (m_root.Exists()) m_root!.SceneObject.SetActive(false);
    }

    public void UpdateProgress(float amount)
    {
        // NaN fails both range comparisons below and would end up in the marker's position, so it
        // is turned away before anything changes.
        if (!float.IsFinite(amount)) { Log.Warning($"[LevelProgressUI] - Ignored a progress of {amount}."); return; }
        if (m_progressBar.Exists()) m_progressBar!.FillAmount = amount;
        if (!m_progressIconRoot.Exists()) return;
        var icon = m_progressIconRoot!;
        // The fill is already set by now; only the marker is hidden near the ends, at 0.05 and
        // below or from 1 up.
        if (amount >= 1f || amount <= MinShown)
        {
            icon.SceneObject.SetActive(false);
            return;
        }
        icon.SceneObject.SetActive(true);
        // With the default width of 300, an amount of 0.5 puts the marker at X = 300 * 0.5 - 140 =
        // 10. The percentage is cut, not rounded, so 0.999 reads 99%.
        UiPlacement.SetLocalPosition(icon, UiPlacement.LocalPosition(icon) with { X = m_progressBarImgWidth * amount - MarkerOffset });
        if (m_progressTxt.Exists()) m_progressTxt!.Value = string.Format("{0}%", (int)(amount * 100f));
    }

    public void VisibleGotImg(bool visible)
    {
        if (m_nextLevelReachImg.Exists()) m_nextLevelReachImg!.SceneObject.SetActive(visible);
        // Until it is reached, the number takes the bar's colour, or keeps its own if there is no
        // bar.
        if (m_nextLevelTxt.Exists())
            m_nextLevelTxt!.Color = visible ? Color.White : m_progressBar.Exists() ? m_progressBar!.Color : m_nextLevelTxt.Color;
    }

    public void PlayAnim()
    {
        if (!m_root.Exists()) return;
        var root = m_root!;
        // A drop still running would go on writing Y against the new one.
        root.KillTweens(false);
        float rest = UiPlacement.LocalPosition(m_initBarPos.Exists() ? m_initBarPos! : root).Y;
        // Raised before it is switched on, so the root does not appear at its rest height first.
        UiPlacement.SetLocalPosition(root, UiPlacement.LocalPosition(root) with { Y = rest + DropHeight });
        root.SceneObject.SetActive(true);
        root.TweenLocalMoveY(rest, Motion.Slide(DropTime)).SetEase(Motion.Settle(Ease.OutBack));
    }

    protected override void OnDestroy()
    {
        if (m_root.Exists()) m_root!.KillTweens(false);
    }
}

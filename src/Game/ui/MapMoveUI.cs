using Tabletop.Engine;
using Tabletop.Engine.UI;
using Zelk;
using Zelk.Event;

/// <summary>The level intro: a banner with the level number and the move allowance slides in, rests, slides out.</summary>
public class MapMoveUI : UIWindow
{
    const float Outside = 1500f, SlideTime = 0.6f, InDelay = 0.5f, RestTime = 1f;

    [Serialized] internal Transform? m_bgTrans;
    [Serialized] internal Text? m_moveCountTxt;
    [Serialized] internal Text? m_levelTxt;

    Action? m_slideOut, m_finished;
    // The banner is on its way; the press that started it (a skipped fly-over) does not skip it too.
    bool m_running;
    int m_startFrame = -1;

    /// <summary>The banner is sliding in, resting or sliding out.</summary>
    public bool IsRunning => m_running;

    public void Init(int mapLevel, int moveCount)
    {
        if (m_levelTxt.Exists()) m_levelTxt!.Value = string.Format(GameTexts.Get("map_move_ui.level"), mapLevel);
        if (m_moveCountTxt.Exists()) m_moveCountTxt!.Value = string.Format("{0} moves", moveCount);
        if (!m_bgTrans.Exists())
        {
            Log.Error($"[MapMoveUI] - \"{Name}\" has no banner to slide; the intro ends at once.");
            Finished();
            return;
        }
        var bg = m_bgTrans!;
        bg.KillTweens(false);
        m_running = true;
        m_startFrame = Time.FrameCount;
        UiPlacement.SetLocalPosition(bg, UiPlacement.LocalPosition(bg) with { X = -Outside });
        bg.TweenLocalMoveX(0f, Motion.Slide(SlideTime)).SetEase(Ease.OutCubic).SetDelay(InDelay).OnComplete(m_slideOut ??= SlideOut);
    }

    void SlideOut()
    {
        if (!m_bgTrans.Exists()) return;
        m_bgTrans!.TweenLocalMoveX(Outside, Motion.Slide(SlideTime)).SetEase(Ease.OutCubic).SetDelay(RestTime).OnComplete(m_finished ??= Finished);
    }

    void Finished()
    {
        m_running = false;
        Singleton<EventManager>.Instance.SendEvent((int)EGameEventTypes.ON_MAP_MOVE_UI_ANIM_FINISH);
    }

    protected override void OnUpdate()
    {
        if (!m_running || Time.FrameCount == m_startFrame || !SkipInput.Pressed) return;
        // Skipped: where letting it run would leave it, off the far side, and the same end reported.
        if (m_bgTrans.Exists())
        {
            var bg = m_bgTrans!;
            bg.KillTweens(false);
            UiPlacement.SetLocalPosition(bg, UiPlacement.LocalPosition(bg) with { X = Outside });
        }
        Finished();
    }

    protected override void OnDestroy()
    {
        if (m_bgTrans.Exists()) m_bgTrans!.KillTweens(false);
    }
}

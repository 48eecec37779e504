using System.Numerics;
using Tabletop.Engine;
using Tabletop.Engine.UI;
using Zelk;
using Zelk.Event;

/// <summary>
/// The start prompt: an animated hand shows the control scheme until the player touches the start area
/// (or presses Enter, Space or the pad's A, so the game plays without a mouse).
/// </summary>
public class CommonStartUI : UIWindow
{
    /// <summary>
    /// A drag round takes DragPath + PassPause = 1.5 + 0.8 = 2.3. FadeTime must stay below
    /// PassPause, or the next pass would cut the fade short.
    /// </summary>
    const float JoyStickLoop = 2f, SlideLoop = 2f, DragPath = 1.5f, FadeTime = 0.6f, PassPause = 0.8f, FadeScale = 1.1f;
    const int PathResolution = 10;

    [Serialized] internal Transform? m_joytickHandImg; // name kept: content/UI/CommonStartUI.json binds it by this name
    [Serialized] internal List<Transform> m_joyStickMovePaths = new();
    [Serialized] internal Transform? m_slidefinger;
    [Serialized] internal Transform? m_slidefingerInitPos;
    [Serialized] internal Transform? m_slidefingerTarget;
    [Serialized] internal Transform? m_dragAndReleaseHandRoot;
    [Serialized] internal Image? m_dragAndReleaseHandImg;
    [Serialized] internal List<Transform> m_dragAndReleaseMovePaths = new();
    [Serialized] internal SceneObject? m_joyStickRoot;
    [Serialized] internal SceneObject? m_slideRoot;
    [Serialized] internal SceneObject? m_tapRoot;
    [Serialized] internal SceneObject? m_dragAndReeleaseRoot; // name kept: content/UI/CommonStartUI.json binds it by this name
    [Serialized] internal SceneObject? m_tapStartArea;

    internal readonly List<Vector3> m_dragAndReleasePaths = new();
    internal bool m_isDisable;

    readonly List<Vector3> m_joyPoints = new();
    Action? m_passDone, m_nextPass;
    // The press that skipped the banner opens the prompt; it must not close it in the same frame.
    int m_openFrame = -1;

    public void Init(CommonStartUIType uiType)
    {
        SetActive(m_joyStickRoot, uiType == CommonStartUIType.JoyStick);
        SetActive(m_slideRoot, uiType == CommonStartUIType.Slide);
        SetActive(m_tapRoot, uiType == CommonStartUIType.Tap);
        SetActive(m_dragAndReeleaseRoot, uiType == CommonStartUIType.DragAndRelease);
        SetActive(m_tapStartArea, true);
        switch (uiType)
        {
            case CommonStartUIType.JoyStick: PlayJoyStick(); break;
            case CommonStartUIType.Slide: PlaySlide(); break;
            case CommonStartUIType.DragAndRelease: PlayDragAndRelease(); break;
        }
        m_isDisable = false;
        m_openFrame = Time.FrameCount;
    }

    public void OnTap()
    {
        if (Time.FrameCount == m_openFrame && SkipInput.Pressed) return;
        SetActive(m_tapStartArea, false);
        StopPrompt();
        Singleton<EventManager>.Instance.SendEvent((int)EGameEventTypes.ON_TAP_COMMON_START_UI);
    }

    protected override void OnUpdate()
    {
        // The keyboard stands in for the touch while the prompt is on screen and waiting.
        if (!m_actived || m_isDisable || GamePause.IsPaused || !m_tapStartArea.Exists() || !m_tapStartArea!.ActiveInHierarchy) return;
        if (Input.KeyPressed(Key.Enter) || GameActions.Charge.Pressed || AimKeyPressed()) OnTap();
    }

    // A key that aims starts play and aims in the same press: the launcher reads it as held from the next frame.
    static bool AimKeyPressed() =>
        GameActions.AimLeft.Pressed || GameActions.AimRight.Pressed || MathF.Abs(Input.GamepadStick.X) > AIM_STICK_START;

    const float AIM_STICK_START = 0.5f;

    protected override void OnDisable() => StopPrompt();

    protected override void OnDestroy() => StopPrompt();

    void PlayJoyStick()
    {
        if (!m_joytickHandImg.Exists()) return;
        m_joyPoints.Clear();
        // The points are gathered again on each start, so markers that have moved are followed;
        // missing markers are left out of the path.
        for (int i = 0; i < m_joyStickMovePaths.Count; i++)
            if (m_joyStickMovePaths[i].Exists()) m_joyPoints.Add(UiPlacement.Position(m_joyStickMovePaths[i]));
        var hand = m_joytickHandImg!;
        hand.KillTweens(false);
        hand.TweenPath(m_joyPoints, JoyStickLoop, PathType.Linear, PathMode.Side2D, PathResolution).SetLoops(-1, LoopType.Restart);
    }

    void PlaySlide()
    {
        if (!m_slidefinger.Exists() || !m_slidefingerInitPos.Exists() || !m_slidefingerTarget.Exists()) return;
        var finger = m_slidefinger!;
        // The tween starts from where the finger is, so a restart must first put it back on the
        // start marker. Otherwise it would swing from wherever it was last stopped.
        UiPlacement.SetLocalPosition(finger, UiPlacement.LocalPosition(m_slidefingerInitPos!));
        finger.KillTweens(false);
        // Only X is animated, back and forth; Y stays at the start marker's height even if the
        // target marker's differs.
        finger.TweenLocalMoveX(UiPlacement.LocalPosition(m_slidefingerTarget!).X, SlideLoop).SetEase(Ease.InOutCubic).SetLoops(-1, LoopType.Yoyo);
    }

    void PlayDragAndRelease()
    {
        // Unlike the joystick points, these are read once and kept, so later starts reuse the
        // positions found the first time.
        if (m_dragAndReleasePaths.Count == 0)
            for (int i = 0; i < m_dragAndReleaseMovePaths.Count; i++)
                if (m_dragAndReleaseMovePaths[i].Exists()) m_dragAndReleasePaths.Add(UiPlacement.Position(m_dragAndReleaseMovePaths[i]));
        DragPass();
    }

    void DragPass()
    {
        if (!m_dragAndReleaseHandRoot.Exists()) return;
        var root = m_dragAndReleaseHandRoot!;
        // Ends the previous pass's movement and fade before the hand is reset; a fade still
        // running would overwrite the alpha and scale set below.
        root.KillTweens(false);
        StopHandFade();
        if (m_dragAndReleaseMovePaths.Count > 0 && m_dragAndReleaseMovePaths[0].Exists()) UiPlacement.SetPosition(root, UiPlacement.Position(m_dragAndReleaseMovePaths[0]));
        if (m_dragAndReleaseHandImg.Exists())
        {
            var img = m_dragAndReleaseHandImg!;
            // Undoes the end state of PassDone, which leaves the picture transparent and enlarged
            // to 1.1.
            img.Color = img.Color with { A = 1f };
            img.Transform.LocalScale = Vector3.One;
        }
        root.TweenPath(m_dragAndReleasePaths, DragPath, PathType.Linear, PathMode.Side2D, PathResolution).OnComplete(m_passDone ??= PassDone);
    }

    void PassDone()
    {
        // Breaks the chain once the prompt is stopped: no fade and no further pass is scheduled.
        if (m_isDisable) return;
        if (m_dragAndReleaseHandImg.Exists())
        {
            var img = m_dragAndReleaseHandImg!;
            img.Transform.TweenScale(FadeScale, FadeTime);
            img.TweenFade(0f, FadeTime);
        }
        // Owned by nobody: the prompt may be gone when it fires.
        Delayed.Call(PassPause, m_nextPass ??= () => { if (IsAlive) DragPass(); });
    }

    void StopHandFade()
    {
        if (!m_dragAndReleaseHandImg.Exists()) return;
        // The fade is a tween on the image and the growth one on its transform, so each needs its
        // own kill.
        Tween.Kill(m_dragAndReleaseHandImg!, false);
        // The grow runs on the picture's own transform; a new pass must not inherit it.
        if (m_dragAndReleaseHandImg!.Transform != m_dragAndReleaseHandRoot) m_dragAndReleaseHandImg.Transform.KillTweens(false);
    }

    void StopPrompt()
    {
        // Safe to repeat: a tap may be followed by OnDisable and OnDestroy, and each step
        // tolerates missing objects or finished tweens.
        m_isDisable = true;
        if (m_joytickHandImg.Exists()) m_joytickHandImg!.KillTweens(false);
        if (m_slidefinger.Exists()) m_slidefinger!.KillTweens(false);
        if (m_dragAndReleaseHandRoot.Exists()) m_dragAndReleaseHandRoot!.KillTweens(false);
        StopHandFade();
        SetActive(m_joyStickRoot, false);
        SetActive(m_slideRoot, false);
        SetActive(m_tapRoot, false);
        SetActive(m_dragAndReeleaseRoot, false);
    }

    static void SetActive(SceneObject? o, bool active)
    {
        if (o.Exists() && o!.ActiveSelf != active) o.SetActive(active);
    }
}

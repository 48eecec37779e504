using System.Numerics;
using Tabletop.Engine;
using Tabletop.Engine.UI;

/// <summary>
/// Plays the game by itself with the pointer, as a player would: touches the start prompt, pulls back, lets go,
/// and presses the finish screen's button. A level with known winning pulls (<see cref="PlannedPull"/>) is
/// played with those; otherwise, or once they run out, it pulls straight at the finish line with the power
/// the distance preview gives for it. For the self-playing view and for runs of the App that must make progress without a player. Keys of
/// the real input (Esc, F11) keep working; only the pointer is taken over.
/// </summary>
public class AutoPilot : Behaviour
{
    const int PULL_FRAMES = 10;
    // A pull at or past the launcher's round-up becomes a full launch, so a partial one stays just under it.
    const float MAX_PARTIAL_POWER = PlayerController.ROUND_UP_POWER - 0.01f;
    // Aims this far past the line, inside the half metre the session allows short of it.
    const float AIM_PAST_LINE = 1.5f;
    // Frames to wait after letting go before the session's state is trusted again.
    const int SETTLE_FRAMES = 20;
    // The finish screen counts its coins up before its button is worth pressing.
    const float FINISH_READ_SECONDS = 1.5f;
    // Share of the screen height a full pull covers, and where the pull starts.
    const float FULL_PULL = 0.3f;
    static readonly Vector2 s_dragStartShare = new(0.5f, 0.58f);

    sealed class PointerOverlay : IInputOverlay
    {
        public IInputSource? Inner { get; set; }
        public bool Down;
        public Vector2 Position;

        public void Sample(ref InputFrame frame, List<Key> keysPressed, List<Key> keysHeld, List<char> typed)
        {
            Inner?.Sample(ref frame, keysPressed, keysHeld, typed);
            frame.PointerDown = Down;
            frame.PointerPosition = Position;
        }
    }

    enum Step { Watch, Pull, Settle, Click }

    readonly PointerOverlay m_pointer = new();
    Step m_step;
    int m_frame;
    float m_finishSeen = -1f;
    Vector2 m_pullStart, m_pullEnd;

    /// <summary>Launches made so far.</summary>
    public int Launches { get; private set; }

    /// <summary>The pointer travel for launch <c>n</c> (from 0, counted from the level's start prompt) of the level
    /// template named, or null when none is known; a straight aim then plays on.</summary>
    public Func<string, int, Vector2?>? PlannedPull { get; set; }

    /// <summary>Launches of the current attempt that followed <see cref="PlannedPull"/>.</summary>
    public int PlannedLaunches { get; private set; }

    int m_attemptLaunch;
    int m_playFrames;

    protected override void OnEnable()
    {
        if (ReferenceEquals(Input.Source, m_pointer)) return;
        m_pointer.Inner = Input.Source;
        Input.Source = m_pointer;
    }

    protected override void OnDisable() => GiveBack();
    protected override void OnDestroy() => GiveBack();

    void GiveBack()
    {
        if (ReferenceEquals(Input.Source, m_pointer)) Input.Source = m_pointer.Inner;
        m_pointer.Down = false;
    }

    protected override void OnUpdate()
    {
        switch (m_step)
        {
            case Step.Watch: Watch(); break;
            case Step.Pull:
                m_frame++;
                m_pointer.Position = Vector2.Lerp(m_pullStart, m_pullEnd, Math.Min(1f, m_frame / (float)PULL_FRAMES));
                if (m_frame > PULL_FRAMES)
                {
                    m_pointer.Down = false;
                    Launches++;
                    Next(Step.Settle);
                }
                break;
            case Step.Click:
                m_pointer.Down = false;
                Next(Step.Settle);
                break;
            case Step.Settle:
                if (++m_frame >= SETTLE_FRAMES) Next(Step.Watch);
                break;
        }
    }

    void Next(Step step)
    {
        m_step = step;
        m_frame = 0;
    }

    void Watch()
    {
        var mgr = MainGameMgr.Instance;
        var ui = MainGameUIMgr.Instance;
        if (mgr is null || ui is null || LoadingTransitionMgr.Instance is { IsCovering: true }) return;
        // On the title, Continue, once its buttons have faded in.
        if (mgr.IsHeld && ui.IsShown(Consts.UI.TitleUI) && ui.Loaded[Consts.UI.TitleUI] is TitleUI title
            && title.m_menu?.Focused is { } play && title.m_buttonsGroup is not { Alpha: < 1f })
        {
            m_pointer.Position = CentreOf(play);
            m_pointer.Down = true;
            Next(Step.Click);
            return;
        }
        bool promptOpen = ui.IsShown(Consts.UI.CommonStartUI);
        // Back in Play, the press comes a frame later, as a finger cannot be quicker (and as the stored
        // solutions were played): the car may still settle in that frame.
        m_playFrames = mgr.State == GameState.Play ? m_playFrames + 1 : 0;
        if ((mgr.State == GameState.Init && promptOpen) || (mgr.State == GameState.Play && m_playFrames > 1))
        {
            m_finishSeen = -1f;
            // A new attempt (the first level, the next one, or a retry) starts its plan again.
            if (mgr.State == GameState.Init)
            {
                m_attemptLaunch = 0;
                PlannedLaunches = 0;
            }
            StartPull(mgr);
            return;
        }
        if (mgr.State is not (GameState.Finish or GameState.Failed) || !ui.IsShown(Consts.UI.FinishUI)) return;
        var finish = (FinishUI)ui.Loaded[Consts.UI.FinishUI];
        var button = finish.m_winRoot is { ActiveInHierarchy: true } ? finish.m_clickContinue : finish.m_clickTry;
        if (button is null || !button.SceneObject.ActiveInHierarchy || !button.Interactable) return;
        if (m_finishSeen < 0f) m_finishSeen = Time.TimeSinceStart;
        if (Time.TimeSinceStart - m_finishSeen < FINISH_READ_SECONDS) return;
        m_finishSeen = -1f;
        m_pointer.Position = CentreOf(button);
        m_pointer.Down = true;
        Next(Step.Click);
    }

    void StartPull(MainGameMgr mgr)
    {
        m_pullStart = new Vector2(Screen.Width * s_dragStartShare.X, Screen.Height * s_dragStartShare.Y);
        var planned = mgr.CurrentMap is { } map && PlannedPull is { } plan ? plan(map.Name, m_attemptLaunch) : null;
        m_attemptLaunch++;
        if (planned is { } pull)
        {
            PlannedLaunches++;
            m_pullEnd = m_pullStart + pull;
        }
        else m_pullEnd = m_pullStart - new Vector2(0f, PowerFor(mgr) * FULL_PULL * Screen.Height);
        m_pointer.Position = m_pullStart;
        m_pointer.Down = true;
        Next(Step.Pull);
    }

    /// <summary>The pull that the distance preview says ends just past the line; the most a partial pull gives when
    /// the line is farther, or a full one when even that would not overshoot by much.</summary>
    const float MIN_PULL_MARGIN = 0.01f;

    static float PowerFor(MainGameMgr mgr)
    {
        var car = mgr.PlayerCtrl?.VehicleCtrl;
        var finish = mgr.CurrentMap?.FinishObj;
        var preview = GameLoop.FindFirst<PredictVehicleUI>(includeInactive: true);
        if (car is null || finish is null || preview is null) return MAX_PARTIAL_POWER;
        float distance = finish.Position.Z + AIM_PAST_LINE - car.Transform.Position.Z;
        float partial = preview.GetPredictDist(MAX_PARTIAL_POWER);
        if (distance > partial)
        {
            float full = preview.GetPredictDist(1f);
            return full > 0f && full < distance * 1.5f ? 1f : MAX_PARTIAL_POWER;
        }
        float lo = 0f, hi = MAX_PARTIAL_POWER;
        for (int i = 0; i < 24; i++)
        {
            float mid = 0.5f * (lo + hi);
            if (preview.GetPredictDist(mid) < distance) lo = mid; else hi = mid;
        }
        // A pull too short to show a distance is no launch at all: the shortest one that is.
        return MathF.Max(hi, preview.MinShownPower + MIN_PULL_MARGIN);
    }

    static Vector2 CentreOf(Component c) => ((RectTransform)c.Transform).ScreenCentre();
}

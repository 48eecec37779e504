using System.Numerics;
using Tabletop.Engine;
using Tabletop.Engine.UI;
using Zelk;
using Zelk.Event;
using Zelk.Pool;

namespace Tabletop.App;

/// <summary>
/// Development scene: every course object and piece on one long table ("Course/Showcase"), animated, with
/// the player's car, the real launcher and the game camera. Until the session loop can play it as a level,
/// a small stand-in keeps the session in Play, respawns a fallen car at the last checkpoint and jumps
/// between the stations.
/// </summary>
public sealed class CourseScene : ISceneVerb
{
    public const string SceneName = "CourseView";
    public const string CourseTemplate = "Course/Showcase";

    public string Name => "course";
    public string Usage => "course [options]         every course object on one long table (space: start, tab: next station, F12: screenshot)";

    public string Prepare()
    {
        if (!SceneManager.Has(SceneName)) SceneManager.Register(SceneName, static () => Build());
        return SceneName;
    }

    /// <summary>Builds the view into the loop; returns the car (null when a template is missing).</summary>
    public static VehiclePlayerCtrl? Build()
    {
        var lightObj = new SceneObject("Sun");
        lightObj.Transform.EulerAngles = new Vector3(50f, -30f, 0f);
        lightObj.AddComponent<Light>();

        var course = Resources.Spawn(CourseTemplate);
        var car = Resources.Spawn(Consts.Resource.PLAYER_VEHICLE)?.GetComponent<VehiclePlayerCtrl>();
        var arrow = Resources.Spawn(SandboxScene.ArrowTemplate)?.GetComponent<VehiclePushUI>();
        var marker = Resources.Spawn(SandboxScene.MarkerTemplate)?.GetComponent<PredictVehicleUI>();
        if (course is null || car is null || arrow is null || marker is null)
        {
            Log.Error("[CourseView] - the course, car, arrow or marker template could not be loaded; the view stays empty.");
            return null;
        }
        arrow.SceneObject.SetActive(false);

        var pools = Singleton<PoolManager>.Instance;
        foreach (var (path, size) in s_effectPools)
            if (!pools.HasPool(path)) pools.InitPool(path, size);

        var launcherObj = new SceneObject("PlayerController");
        launcherObj.SetActive(false);
        var launcher = launcherObj.AddComponent<PlayerController>();
        launcher.Configure(arrow, marker);
        launcherObj.SetActive(true);

        var rig = BuildCamera(car);
        AddHint();

        var session = new SceneObject("CourseSession");
        var mgr = session.AddComponent<MainGameMgr>();
        mgr.SetPlayerCtrl(launcher);
        session.AddComponent<CourseViewLoop>().Begin(mgr, launcher, car, rig, course.Transform);
        return car;
    }

    static readonly (string Path, int Size)[] s_effectPools =
    {
        (Consts.Resource.EAT_COIN_EFFECT, 5), (Consts.Resource.SPLAT_EFFECT, 4),
        (Consts.Resource.SLOW_EFFECT, 2), (Consts.Resource.FALL_EFFECT, 2),
    };

    static MainCamera BuildCamera(VehiclePlayerCtrl car)
    {
        var camObj = new SceneObject("Main Camera") { Tag = "MainCamera" };
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = 55f;
        var brain = camObj.AddComponent<CameraBrain>();
        brain.UpdateMode = CameraUpdateMode.PhysicsStep;
        var gameCam = new SceneObject("GameVirtualCam").AddComponent<VirtualCamera>();
        gameCam.FollowOffset = new Vector3(0f, 3.2f, -6.5f);
        gameCam.FollowDamping = 0.25f;
        gameCam.Priority = 1;
        gameCam.FieldOfView = 55f;
        gameCam.LookAt = car.Transform;
        gameCam.LookDamping = 0.1f;
        var rig = new SceneObject("MainCamera").AddComponent<MainCamera>();
        rig.Configure(cam, brain, null, gameCam, SpareView("IntroVirtualCam"), SpareView("FallVirtualCam"));
        return rig;
    }

    static VirtualCamera SpareView(string name)
    {
        var view = new SceneObject(name).AddComponent<VirtualCamera>();
        view.Priority = 0;
        view.Enabled = false;
        return view;
    }

    static void AddHint()
    {
        var canvas = UiBuilder.Canvas("Course Canvas", new Vector2(1280, 720));
        var bottom = new Vector2(0.5f, 0f);
        var card = UiBuilder.Image("Hint", canvas, UiPictures.Get("panel"), new Color(0.1f, 0.14f, 0.24f, 0.7f),
            new Vector2(0, 34), new Vector2(860, 52), bottom, bottom);
        card.RectTransform!.Pivot = bottom;
        var text = UiBuilder.Text("Hint Text", card, "Drag back and let go to launch  \u00b7  Space: start  \u00b7  Tab: next station", 24, Color.White,
            TextAnchor.MiddleCenter, default, null, Vector2.Zero, Vector2.One);
        text.RectTransform!.SizeDelta = Vector2.Zero;
        text.RaycastTarget = false;
        card.RaycastTarget = false;
    }
}

/// <summary>Stands in for the level session in the course view: Play while the car rests, respawn after a fall.</summary>
public sealed class CourseViewLoop : Behaviour
{
    // Where Tab puts the car: a few metres before each station of the showcase.
    static readonly float[] s_stations = { 0f, 16f, 23f, 31f, 39f, 46f, 57f, 66f, 74f, 84f, 93f, 108f, 150f, 170f };

    MainGameMgr? m_session;
    VehiclePlayerCtrl? m_car;
    Transform? m_respawn;
    Transform? m_course;
    EventListener? m_listener;
    int m_station;
    int m_shots;

    public void Begin(MainGameMgr session, PlayerController launcher, VehiclePlayerCtrl car, MainCamera rig, Transform course)
    {
        m_session = session; m_car = car; m_course = course;
        PlaceAt(Vector3.Zero);
        launcher.Init(car);
        rig.SetTarget(car.Transform);
        rig.TransferToGameCam();
        m_listener = new EventListener();
        m_listener.ListenForEvent((int)EGameEventTypes.ON_PLAYER_VEHICLE_MOVE, _ => { m_session?.SetState(GameState.StartMove); return null; });
        m_listener.ListenForEvent((int)EGameEventTypes.ON_VEHICLE_STOP, _ => { m_car?.Reset(); m_session?.SetState(GameState.Play); return null; });
        m_listener.ListenForEvent((int)EGameEventTypes.ON_TRIGGER_SAVE_POINT, d => { if (d is SavePoint p) m_respawn = p.Transform; return null; });
        m_listener.ListenForEvent((int)EGameEventTypes.ON_VEHICLE_DROP_OFF, _ => { Delayed.Call(0.8f, Respawn); return null; });
        session.SetState(GameState.Play);
    }

    void Respawn()
    {
        if (!IsAlive) return;
        PlaceAt(EngineObject.Alive(m_respawn) ? m_respawn!.Position : Vector3.Zero);
    }

    void PlaceAt(Vector3 position)
    {
        if (m_car is null) return;
        m_car.Transform.SetPositionAndRotation(position + new Vector3(0f, 0.05f, 0f), Quaternion.Identity);
        m_car.Reset();
        m_session?.SetState(GameState.Play);
    }

    protected override void OnUpdate()
    {
        if (Input.KeyPressed(Key.F12))
        {
            string path = $"course-{++m_shots}.png";
            Screenshots.CaptureScreen(image =>
            {
                if (image is not null && Screenshots.WritePng(image, path, withAlpha: false)) Log.Info($"[CourseView] - saved {path}");
            });
        }
        if (Input.KeyPressed(Key.Space)) { m_station = 0; m_respawn = null; PlaceAt(Vector3.Zero); }
        if (Input.KeyPressed(Key.Tab))
        {
            m_station = (m_station + 1) % s_stations.Length;
            PlaceAt(new Vector3(0f, 0f, s_stations[m_station]));
        }
    }

    protected override void OnDestroy()
    {
        m_listener?.Destroy();
        m_listener = null;
    }
}

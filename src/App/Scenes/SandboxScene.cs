using System.Numerics;
using Tabletop.Engine;
using Tabletop.Engine.UI;
using Zelk;
using Zelk.Event;

namespace Tabletop.App;

/// <summary>
/// Development scene: a long flat table, the player's car, the real launcher with its arrow and marker, and
/// the game camera following the car. The session is in Play whenever the car is at rest, so one can aim
/// and launch again and again.
/// </summary>
public sealed class SandboxScene : ISceneVerb
{
    public const string SceneName = "Sandbox";
    public const string ArrowTemplate = "Vehicle/PushArrow";
    public const string MarkerTemplate = "Vehicle/PredictMarker";
    public const string GameAudioTemplate = "Audio/GameAudio";
    public const string CameraRigTemplate = "Camera/MainCameraRig";

    public string Name => "sandbox";
    public string Usage => "sandbox [options]        aim and launch the car on a long flat table (R: back to start, F12: screenshot)";

    public string Prepare()
    {
        if (!SceneManager.Has(SceneName)) SceneManager.Register(SceneName, static () => Build());
        return SceneName;
    }

    /// <summary>Builds the scene into the loop; returns the launcher (null when a template is missing).</summary>
    public static PlayerController? Build()
    {
        var lightObj = new SceneObject("Sun");
        lightObj.Transform.EulerAngles = new Vector3(50f, -30f, 0f);
        lightObj.AddComponent<Light>();

        var table = LaunchCalibration.BuildTable();
        var top = new SceneObject("TableTop");
        top.Transform.SetParent(table.Transform, false);
        top.Transform.LocalScale = new Vector3(LaunchCalibration.TABLE_WIDTH, 1f, LaunchCalibration.TABLE_LENGTH);
        var topRenderer = top.AddComponent<MeshRenderer>();
        topRenderer.Mesh = Mesh.Get("box");
        topRenderer.SharedMaterial = SurfaceTextures.ResolveMaterial("Surface/Wood")!;
        AddStripes(table.Transform);

        var carObj = Resources.Spawn(Consts.Resource.PLAYER_VEHICLE);
        var car = carObj?.GetComponent<VehiclePlayerCtrl>();
        var arrow = Resources.Spawn(ArrowTemplate)?.GetComponent<VehiclePushUI>();
        var marker = Resources.Spawn(MarkerTemplate)?.GetComponent<PredictVehicleUI>();
        if (car is null || arrow is null || marker is null)
        {
            Log.Error("[Sandbox] - the car, arrow or marker template could not be loaded; the sandbox stays empty.");
            return null;
        }
        arrow.SceneObject.SetActive(false);

        var launcherObj = new SceneObject("PlayerController");
        launcherObj.SetActive(false);
        var launcher = launcherObj.AddComponent<PlayerController>();
        launcher.Configure(arrow, marker);
        launcherObj.SetActive(true);

        var rig = Resources.Spawn(CameraRigTemplate)?.GetComponent<MainCamera>();
        if (rig is null)
        {
            Log.Error("[Sandbox] - the camera rig template could not be loaded; the sandbox stays empty.");
            return null;
        }

        AddHint();
        Resources.Spawn(GameAudioTemplate);

        var session = new SceneObject("SandboxSession");
        var mgr = session.AddComponent<MainGameMgr>();
        mgr.SetPlayerCtrl(launcher);
        var loop = session.AddComponent<SandboxLoop>();
        loop.Begin(mgr, launcher, car, rig);
        return launcher;
    }

    static void AddHint()
    {
        var canvas = UiBuilder.Canvas("Sandbox Canvas", new Vector2(1280, 720));
        var bottom = new Vector2(0.5f, 0f);
        var card = UiBuilder.Image("Hint", canvas, UiPictures.Get("panel"), new Color(0.1f, 0.14f, 0.24f, 0.7f),
            new Vector2(0, 34), new Vector2(720, 52), bottom, bottom);
        card.RectTransform!.Pivot = bottom;
        var text = UiBuilder.Text("Hint Text", card, "Drag back and let go to launch  \u00b7  R: back to start", 24, Color.White,
            TextAnchor.MiddleCenter, default, null, Vector2.Zero, Vector2.One);
        text.RectTransform!.SizeDelta = Vector2.Zero;
        text.RaycastTarget = false;
        card.RaycastTarget = false;
        card.SceneObject.AddComponent<SandboxHint>();
    }

    static void AddStripes(Transform table)
    {
        var mat = Material.GetOrCreate("SandboxStripe", Color.Hex("#f4ead8"));
        for (int m = 5; m <= 150; m += 5)
        {
            var stripe = new SceneObject("Mark" + m);
            stripe.Transform.SetParent(table, false);
            stripe.Transform.Position = new Vector3(0f, 0.005f, m);
            stripe.Transform.LocalScale = new Vector3(m % 10 == 0 ? 6f : 3f, 0.01f, 0.12f);
            var r = stripe.AddComponent<MeshRenderer>();
            r.Mesh = Mesh.Get("box");
            r.SharedMaterial = mat;
        }
    }
}

/// <summary>Stands in for the level session: Play while the car rests, a fresh start when it leaves the table.</summary>
public sealed class SandboxLoop : Behaviour
{
    MainGameMgr? m_session;
    PlayerController? m_launcher;
    VehiclePlayerCtrl? m_car;
    EventListener? m_listener;

    public void Begin(MainGameMgr session, PlayerController launcher, VehiclePlayerCtrl car, MainCamera rig)
    {
        m_session = session; m_launcher = launcher; m_car = car;
        car.Reset();
        car.Transform.SetPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        launcher.Init(car);
        rig.SetTarget(car.Transform);
        rig.TransferToGameCam();
        m_listener = new EventListener();
        m_listener.ListenForEvent((int)EGameEventTypes.ON_PLAYER_VEHICLE_MOVE, _ => { m_session?.SetState(GameState.StartMove); return null; });
        m_listener.ListenForEvent((int)EGameEventTypes.ON_VEHICLE_STOP, _ => { m_car?.Reset(); m_session?.SetState(GameState.Play); return null; });
        session.SetState(GameState.Play);
    }

    int m_shots;

    protected override void OnUpdate()
    {
        // Development aid: F12 saves the window to sandbox-N.png in the working folder.
        if (Input.KeyPressed(Key.F12))
        {
            string path = $"sandbox-{++m_shots}.png";
            Screenshots.CaptureScreen(image =>
            {
                if (image is not null && Screenshots.WritePng(image, path, withAlpha: false)) Log.Info($"[Sandbox] - saved {path}");
            });
        }
        if (m_car is null || m_session is null) return;
        if (m_car.Transform.Position.Y < -3f)
        {
            m_car.Transform.SetPositionAndRotation(Vector3.Zero, Quaternion.Identity);
            m_car.Reset();
            m_session.SetState(GameState.Play);
        }
    }

    protected override void OnDestroy()
    {
        m_listener?.Destroy();
        m_listener = null;
    }
}

/// <summary>Keeps the sandbox's hint out of the way while the player aims: it fades out on press and back after.</summary>
public sealed class SandboxHint : Behaviour
{
    const float FadeSeconds = 0.2f;
    CanvasGroup? m_group;

    protected override void OnStart() => m_group = SceneObject.GetComponent<CanvasGroup>() ?? SceneObject.AddComponent<CanvasGroup>();

    protected override void OnUpdate()
    {
        if (m_group is null) return;
        float target = Input.PointerHeld ? 0f : 1f;
        float step = Time.UnscaledDeltaTime / FadeSeconds;
        m_group.Alpha = target > m_group.Alpha ? MathF.Min(target, m_group.Alpha + step) : MathF.Max(target, m_group.Alpha - step);
    }
}

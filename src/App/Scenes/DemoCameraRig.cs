using System.Numerics;
using Tabletop.Engine;

namespace Tabletop.App;

/// <summary>
/// Demo camera set-up: a brain on the given camera, a chase view behind a target that laps a loop, and a
/// second view at an anchor; every <see cref="SwitchSeconds"/> the second view's priority goes above or
/// below the chase view's, so the brain blends between them.
/// </summary>
public sealed class DemoCameraRig : Behaviour
{
    public VirtualCamera? ChaseView;
    public VirtualCamera? SecondView;
    public Transform? Target;
    public float SwitchSeconds = 4f;

    float m_clock;
    readonly List<Vector3> m_lap = new(4);

    /// <summary>Wires the demo onto <paramref name="cameraObject"/> (a Camera is added if it has none).</summary>
    public static DemoCameraRig Attach(SceneObject cameraObject, Transform movingTarget, Transform secondViewAnchor, float switchSeconds = 4f)
    {
        if (cameraObject.GetComponent<Camera>() is null) cameraObject.AddComponent<Camera>();
        var brain = cameraObject.GetComponent<CameraBrain>() ?? cameraObject.AddComponent<CameraBrain>();
        brain.BlendTime = 1f;
        // The target moves in the tween pass, so the views follow after the frame.
        brain.UpdateMode = CameraUpdateMode.AfterFrame;

        var chase = new SceneObject("Demo Chase View").AddComponent<VirtualCamera>();
        chase.Priority = 10;
        chase.Follow = movingTarget;
        chase.FollowOffset = new Vector3(0f, 4f, -9f);
        chase.FollowDamping = 0.4f;
        chase.LookAt = movingTarget;
        chase.LookDamping = 0.15f;
        chase.FieldOfView = 50f;

        var second = new SceneObject("Demo Second View").AddComponent<VirtualCamera>();
        second.Transform.SetParent(secondViewAnchor, false);
        second.Priority = 5;
        second.LookAt = movingTarget;
        second.LookDamping = 0.1f;
        second.FieldOfView = 35f;

        var rig = cameraObject.AddComponent<DemoCameraRig>();
        rig.ChaseView = chase;
        rig.SecondView = second;
        rig.Target = movingTarget;
        rig.SwitchSeconds = switchSeconds > 0f && float.IsFinite(switchSeconds) ? switchSeconds : 4f;
        rig.StartLap();
        return rig;
    }

    void StartLap()
    {
        if (!Target.Exists()) return;
        var o = Target!.Position;
        m_lap.Clear();
        // A small loop that stays on the demo table, clear of its props.
        m_lap.Add(o + new Vector3(0f, 0f, 3f));
        m_lap.Add(o + new Vector3(1.6f, 0f, 3f));
        m_lap.Add(o + new Vector3(1.6f, 0f, 0f));
        m_lap.Add(o);
        Target.TweenPath(m_lap, 8f, PathType.CatmullRom).SetEase(Ease.Linear).SetLoops(-1).SetLookAhead(0.01f);
    }

    protected override void OnUpdate()
    {
        if (!SecondView.Exists() || !ChaseView.Exists()) return;
        m_clock += Time.DeltaTime;
        bool second = (int)(m_clock / SwitchSeconds) % 2 == 1;
        SecondView!.Priority = second ? ChaseView!.Priority + 5 : ChaseView!.Priority - 5;
    }

    protected override void OnDestroy()
    {
        if (Target.Exists()) Target!.KillTweens();
    }
}

using System.Numerics;
using Tabletop.Engine;

/// <summary>
/// The main scene's camera set-up: the intro view flown along a path, the game view that follows the
/// vehicle and the fall view that watches it leave the table. Framing, damping and blends live on the
/// virtual cameras and the brain; this only sets targets, placement, priorities, switches and the update moment.
/// </summary>
public class MainCamera : Behaviour
{
    [Serialized] internal Camera? m_camera;
    [Serialized] internal OutlineEffect? m_outliner;
    [Serialized] internal VirtualCamera? m_gameVirtualCam;
    [Serialized] internal VirtualCamera? m_debutCamera;
    [Serialized] internal VirtualCamera? m_FallCamera;
    [Serialized] internal CameraBrain? m_cameraBrain;
    // The game view's lag behind a fast car is about speed x damping: past this many metres the damping
    // shortens, so a full-power launch keeps the car near the middle and large enough to read.
    [Serialized] internal float m_maxFollowLag = 1.2f;

    // The game view's authored damping, taken the first time it is needed.
    float m_baseFollowDamping = -1f;
    Vector3 m_lastFollowPos;
    bool m_hasFollowPos;
    // A cut under way: the view cut to, and the brain's blend time to give back once the brain shows it.
    VirtualCamera? m_cutTo;
    float m_savedBlendTime = -1f;

    static MainCamera? s_instance;
    // One log line per missing reference, not one per call.
    int m_reported;

    static MainCamera() => GameLoop.ResetHooks += static () => s_instance = null;

    /// <summary>The rig of the main scene (null when there is none or it was destroyed).</summary>
    public static MainCamera? Instance => EngineObject.Alive(s_instance) ? s_instance : null;

    public Camera? Camera => m_camera;

    /// <summary>The intro virtual camera; the intro path tween moves its transform.</summary>
    public VirtualCamera? DebutCameraAnim => m_debutCamera;

    /// <summary>For scenes built in code; content sets the fields directly.</summary>
    public void Configure(Camera? camera, CameraBrain? brain, OutlineEffect? outliner, VirtualCamera? game, VirtualCamera? debut, VirtualCamera? fall)
    {
        m_camera = camera; m_cameraBrain = brain; m_outliner = outliner;
        m_gameVirtualCam = game; m_debutCamera = debut; m_FallCamera = fall;
    }

    protected override void OnCreate() => s_instance = this;

    protected override void OnDestroy()
    {
        if (s_instance == this) s_instance = null;
    }

    /// <summary>The game view follows <paramref name="target"/>, the intro view looks at it, and the outline marks it.</summary>
    public void SetTarget(Transform? target)
    {
        if (Need(m_gameVirtualCam, 1, "game virtual camera"))
        {
            var game = m_gameVirtualCam!;
            // A new car appears somewhere else: jump to it rather than sweep across the room.
            if (!ReferenceEquals(game.Follow, target)) game.SnapNextUpdate();
            game.Follow = target;
            m_hasFollowPos = false;
            // A new car placed during a cut back to the game view: the frame drawn next must already show it.
            if (m_cutTo == game) ShowNow(game);
        }
        if (Need(m_debutCamera, 2, "intro virtual camera")) m_debutCamera!.LookAt = target;
        if (m_outliner.Exists())
        {
            // The vehicle comes from a pool at run time, so the scene cannot list it.
            m_outliner!.Targets.Clear();
            if (target.Exists()) m_outliner.Targets.Add(target!.SceneObject);
        }
    }

    public void ChangeCameraUpdateType(CameraUpdateMode mode)
    {
        if (Need(m_cameraBrain, 4, "camera brain")) m_cameraBrain!.UpdateMode = mode;
    }

    /// <summary>Back to following the vehicle: physics-step updates, fall and intro views off, game view priority 1.</summary>
    public void TransferToGameCam()
    {
        ChangeCameraUpdateType(CameraUpdateMode.PhysicsStep);
        if (Need(m_FallCamera, 8, "fall virtual camera"))
        {
            // Back from watching a fall: the car is somewhere new, so cut to it; a blend would pass
            // through views that show neither the fall nor the car.
            bool fromFall = m_FallCamera!.Enabled;
            m_FallCamera.Enabled = false;
            if (fromFall && m_gameVirtualCam.Exists())
            {
                m_hasFollowPos = false;
                CutTo(m_gameVirtualCam!);
            }
        }
        if (Need(m_debutCamera, 2, "intro virtual camera")) m_debutCamera!.Enabled = false;
        if (Need(m_gameVirtualCam, 1, "game virtual camera")) m_gameVirtualCam!.Priority = 1;
    }

    /// <summary>Places the fall view 20 ahead, 7 to the right and 6 above the target (its own axes), looking at it, and switches it on.</summary>
    public void PlayFallCamera(Transform? target)
    {
        ChangeCameraUpdateType(CameraUpdateMode.PhysicsStep);
        if (!target.Exists())
        {
            Log.Warning("[MainCamera] - PlayFallCamera needs a live target; the fall view stays as it is.");
            return;
        }
        if (!Need(m_FallCamera, 8, "fall virtual camera")) return;
        var fall = m_FallCamera!;
        var p = target!.Position + target.Forward * 20f + target.Right * 7f + new Vector3(0f, 6f, 0f);
        fall.Transform.Position = p;
        fall.Transform.LookAt(target.Position);
        fall.LookAt = target;
        fall.Enabled = true;
        // A cut, not a blend: half-way between the two views the camera looks at neither the car nor the edge.
        CutTo(fall);
    }

    /// <summary>Switches to <paramref name="view"/> without a blend and puts the rendering camera there at once.</summary>
    void CutTo(VirtualCamera view)
    {
        view.SnapNextUpdate();
        m_cutTo = view;
        if (m_cameraBrain.Exists())
        {
            if (m_savedBlendTime < 0f) m_savedBlendTime = m_cameraBrain!.BlendTime;
            m_cameraBrain!.BlendTime = 0f;
        }
        ShowNow(view);
    }

    /// <summary>
    /// Places <paramref name="view"/> on its targets and the rendering camera on the view, now: the brain takes the
    /// view over at its next update, which may come after this frame is drawn.
    /// </summary>
    void ShowNow(VirtualCamera view)
    {
        var vt = view.Transform;
        if (view.Follow.Exists()) vt.Position = view.Follow!.Position + view.FollowOffset;
        if (view.LookAt.Exists() && Vector3.DistanceSquared(view.LookAt!.Position, vt.Position) > 1e-8f) vt.LookAt(view.LookAt.Position);
        if (!m_camera.Exists()) return;
        m_camera!.Transform.SetPositionAndRotation(vt.Position, vt.Rotation);
        if (float.IsFinite(view.FieldOfView) && view.FieldOfView > 0f && view.FieldOfView < 180f) m_camera.FieldOfView = view.FieldOfView;
    }

    protected override void OnPhysicsStep() => LimitFollowLag(Time.FixedDeltaTime);

    protected override void OnLateUpdate()
    {
        if (m_cutTo is null) return;
        if (!m_cutTo.Exists() || !m_cutTo.IsActiveAndEnabled || !m_cameraBrain.Exists())
        {
            EndCut();
            return;
        }
        // The cut is done once the brain shows the view; later changes blend as authored. Until then the
        // rendering camera stays on the view, so no frame shows the old one.
        if (m_cameraBrain!.LiveCamera == m_cutTo) EndCut();
        else ShowNow(m_cutTo);
    }

    void EndCut()
    {
        if (m_savedBlendTime >= 0f && m_cameraBrain.Exists()) m_cameraBrain!.BlendTime = m_savedBlendTime;
        m_savedBlendTime = -1f;
        m_cutTo = null;
    }

    /// <summary>Shortens the game view's damping while its target moves fast, so the lag stays within <see cref="m_maxFollowLag"/>.</summary>
    internal void LimitFollowLag(float dt)
    {
        var game = m_gameVirtualCam;
        if (!game.Exists() || !game!.Follow.Exists() || !(dt > 0f)) return;
        if (m_baseFollowDamping < 0f) m_baseFollowDamping = game.FollowDamping;
        var pos = game.Follow!.Position;
        float speed = m_hasFollowPos ? Vector3.Distance(pos, m_lastFollowPos) / dt : 0f;
        m_lastFollowPos = pos;
        m_hasFollowPos = true;
        float damping = m_baseFollowDamping;
        if (m_maxFollowLag > 0f && speed * damping > m_maxFollowLag) damping = m_maxFollowLag / speed;
        game.FollowDamping = damping;
    }

    /// <summary>The outline drawn round the car while it is ready to aim.</summary>
    public OutlineEffect? Outliner => m_outliner.Exists() ? m_outliner : null;

    public void StartOutline() { if (Need(m_outliner, 16, "outline effect")) m_outliner!.Enabled = true; }

    public void StopOutline() { if (Need(m_outliner, 16, "outline effect")) m_outliner!.Enabled = false; }

    /// <summary>The rendering camera's screen position of <paramref name="worldPos"/>: pixels in X and Y, depth in Z.</summary>
    public Vector3 GetScreenPos(Vector3 worldPos) =>
        Need(m_camera, 32, "camera") ? m_camera!.WorldToScreenPoint(worldPos) : Vector3.Zero;

    bool Need(EngineObject? o, int bit, string what)
    {
        if (o.Exists()) return true;
        if ((m_reported & bit) == 0)
        {
            m_reported |= bit;
            Log.Error($"[MainCamera] - No {what} is set on {Name}; the call does nothing.");
        }
        return false;
    }
}

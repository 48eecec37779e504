using System.Numerics;

namespace Tabletop.Engine;

/// <summary>When a <see cref="CameraBrain"/> (and the virtual cameras) update.</summary>
public enum CameraUpdateMode
{
    /// <summary>After every physics step, in step with bodies the views follow.</summary>
    PhysicsStep,
    /// <summary>Once a frame after the late updates (views moved by tweens or per-frame code).</summary>
    AfterFrame,
}

/// <summary>
/// Sits beside a <see cref="Camera"/> and gives it the pose and field of view of the live virtual camera: the
/// enabled one of highest priority. A change of live camera blends over <see cref="BlendTime"/> seconds with
/// <see cref="BlendEase"/> (0 cuts).
/// </summary>
public class CameraBrain : Behaviour
{
    public CameraUpdateMode UpdateMode = CameraUpdateMode.AfterFrame;
    public float BlendTime = 1f;
    public Ease BlendEase = Ease.InOutQuad;

    VirtualCamera? m_live;
    // Blend source: a live camera still running, or a frozen pose when it went away or a blend was cut short.
    VirtualCamera? m_from;
    Vector3 m_fromPos;
    Quaternion m_fromRot = Quaternion.Identity;
    float m_fromFov;
    float m_blendElapsed = -1f;
    Camera? m_camera;
    bool m_everLive;
    bool m_warnedNoCamera;

    /// <summary>The virtual camera being shown (or blended to).</summary>
    public VirtualCamera? LiveCamera => m_live.Exists() ? m_live : null;
    public bool IsBlending => m_blendElapsed >= 0f;
    public Camera? OutputCamera => m_camera.Exists() ? m_camera : m_camera = GetComponent<Camera>();

    protected internal override void OnEnable() => CameraSystem.Instance.Add(this);
    protected internal override void OnDisable() => GameLoop.FindSystem<CameraSystem>()?.Remove(this);

    /// <summary>The rendering camera's screen position of <paramref name="world"/>: pixels from the bottom-left, depth in Z.</summary>
    public Vector3 GetScreenPosition(Vector3 world)
    {
        var cam = OutputCamera;
        if (cam is null)
        {
            if (!m_warnedNoCamera) Log.Warning($"[CameraBrain] - {Name} has no Camera; screen positions are zero.");
            m_warnedNoCamera = true;
            return Vector3.Zero;
        }
        return cam.WorldToScreenPoint(world);
    }

    internal void Tick(float dt, List<VirtualCamera> cameras)
    {
        var best = Pick(cameras);
        if (best is null) { m_live = null; m_blendElapsed = -1f; m_from = null; return; }
        var t = Transform;
        var cam = OutputCamera;
        if (best != m_live)
        {
            // The very first view is a cut: there is nothing to blend from.
            if (!m_everLive || !(BlendTime > 0f)) { m_blendElapsed = -1f; m_from = null; }
            else
            {
                m_from = IsBlending || !Live(m_live) ? null : m_live;
                m_fromPos = t.Position;
                m_fromRot = t.Rotation;
                m_fromFov = cam?.FieldOfView ?? best.FieldOfView;
                m_blendElapsed = 0f;
            }
            m_live = best;
            m_everLive = true;
        }
        Vector3 pos = best.Transform.Position;
        Quaternion rot = best.Transform.Rotation;
        float fov = best.FieldOfView;
        if (IsBlending)
        {
            m_blendElapsed += dt;
            if (m_blendElapsed >= BlendTime) { m_blendElapsed = -1f; m_from = null; }
            else
            {
                if (Live(m_from))
                {
                    m_fromPos = m_from!.Transform.Position;
                    m_fromRot = m_from.Transform.Rotation;
                    m_fromFov = m_from.FieldOfView;
                }
                float w = Easing.Evaluate(BlendEase, m_blendElapsed / BlendTime);
                pos = Vector3.Lerp(m_fromPos, pos, w);
                rot = Quaternion.Slerp(m_fromRot, rot, w);
                fov = m_fromFov + (fov - m_fromFov) * w;
            }
        }
        t.SetPositionAndRotation(pos, rot);
        if (cam is not null && float.IsFinite(fov) && fov > 0f && fov < 180f) cam.FieldOfView = fov;
    }

    static bool Live(VirtualCamera? v) => v is not null && v.IsActiveAndEnabled;

    static VirtualCamera? Pick(List<VirtualCamera> cameras)
    {
        VirtualCamera? best = null;
        foreach (var v in cameras)
        {
            if (!v.IsActiveAndEnabled) continue;
            if (best is null || v.Priority > best.Priority || v.Priority == best.Priority && v.m_activationStamp > best.m_activationStamp)
                best = v;
        }
        return best;
    }
}

using System.Numerics;

namespace Tabletop.Engine;

/// <summary>
/// A view the <see cref="CameraBrain"/> can show: its own transform is the view's pose. With
/// <see cref="Follow"/> set it moves to the target's position plus <see cref="FollowOffset"/> (world axes);
/// with <see cref="LookAt"/> set it turns to face that target, world up kept up. Without them the pose is
/// whatever other code (a path tween, a rig) gives the transform.
/// Damping is a time constant in seconds: after that long, about 63 % of a gap is closed; 0 follows rigidly.
/// </summary>
public class VirtualCamera : Behaviour
{
    /// <summary>The enabled camera of highest priority is live; a tie goes to the one enabled last.</summary>
    public int Priority = 10;
    public Transform? Follow;
    public Vector3 FollowOffset = new(0f, 5f, -10f);
    public float FollowDamping = 0.5f;
    public Transform? LookAt;
    public float LookDamping = 0.2f;
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView = 50f;

    static long s_activations;
    internal long m_activationStamp;
    // False until the first update after enabling: that update snaps instead of damping from a stale pose.
    bool m_hasState;

    protected internal override void OnEnable()
    {
        m_activationStamp = ++s_activations;
        m_hasState = false;
        CameraSystem.Instance.Add(this);
    }

    protected internal override void OnDisable() => GameLoop.FindSystem<CameraSystem>()?.Remove(this);

    /// <summary>Makes the next update snap to the targets (after a teleport, a new target...).</summary>
    public void SnapNextUpdate() => m_hasState = false;

    internal void UpdateState(float dt)
    {
        var t = Transform;
        var pos = t.Position;
        if (Follow.Exists())
        {
            var goal = Follow!.Position + FollowOffset;
            pos = m_hasState ? Vector3.Lerp(pos, goal, Factor(FollowDamping, dt)) : goal;
            t.Position = pos;
        }
        if (LookAt.Exists())
        {
            var dir = LookAt!.Position - pos;
            if (dir.LengthSquared() > 1e-10f)
            {
                var goal = Transform.LookRotation(dir, Vector3.UnitY);
                t.Rotation = m_hasState ? Quaternion.Slerp(t.Rotation, goal, Factor(LookDamping, dt)) : goal;
            }
        }
        m_hasState = true;
    }

    static float Factor(float damping, float dt) =>
        !(damping > 0f) || !float.IsFinite(damping) ? 1f : 1f - MathF.Exp(-dt / damping);
}

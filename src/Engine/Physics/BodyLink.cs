using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Tabletop.Engine;

/// <summary>One Jitter body and the components it stands for: a rigid body with its colliders, or one static collider.</summary>
internal sealed class BodyLink : ISlotted
{
    public readonly JBody Body;
    public readonly RigidBody? Owner;
    public readonly Collider? StaticCollider;
    public readonly List<Collider> Colliders = new(2);
    public readonly List<RigidBodyShape> Shapes = new(2);
    /// <summary>Centre of mass in the body object's rotated (unscaled-axis) frame, world units.</summary>
    public Vector3 Com;
    public uint SeenVersion;
    public Vector3 SeenScale;
    public bool KinematicMoving;
    public bool HasSolid;
    /// <summary>A static trigger: its shapes stay out of Jitter's world (only triggers read them), and its pose is
    /// kept here instead of in the body, whose every move would cost a search of everything that overlaps it.</summary>
    public bool DetachedTrigger;
    public JVector TriggerPos;
    public JQuaternion TriggerRot = JQuaternion.Identity;
    /// <summary>World boxes of a detached trigger's shapes at its pose, kept until it moves.</summary>
    public readonly List<JBoundingBox> TriggerBoxes = new(1);
    public bool TriggerBoxesStale = true;
    /// <summary>The solid (not trigger) shapes, with their colliders: what triggers meet.</summary>
    public readonly List<(RigidBodyShape Shape, Collider Collider)> Solids = new(2);
    public bool WarnedChildMove;
    public float DampingDt = -1;
    /// <summary>Index in the world's static or moving list (a link is in exactly one).</summary>
    public int Slot { get; set; } = -1;
    public JVector LastPos, LastVel, LastAng;
    public JQuaternion LastRot = JQuaternion.Identity;

    public BodyLink(JBody body, RigidBody? owner, Collider? staticCollider)
    {
        Body = body; Owner = owner; StaticCollider = staticCollider;
    }

    public Transform Transform => Owner is not null ? Owner.Transform : StaticCollider!.Transform;
    public SceneObject SceneObject => Owner is not null ? Owner.SceneObject : StaticCollider!.SceneObject;
    public bool IsDynamic => Owner is not null && !Owner.m_isKinematic;
    public bool IsKinematic => Owner is not null && Owner.m_isKinematic;

    public void RememberValid()
    {
        LastPos = Body.Position; LastRot = Body.Orientation; LastVel = Body.Velocity; LastAng = Body.AngularVelocity;
    }
}

internal readonly record struct ShapeInfo(Collider Collider, bool IsTrigger);

/// <summary>An unordered pair of colliders, with the enable epochs so a re-enabled collider counts as new.</summary>
internal readonly struct ColliderPair : IEquatable<ColliderPair>
{
    public readonly Collider A, B;
    public readonly int EpochA, EpochB;

    public ColliderPair(Collider a, Collider b, bool ordered)
    {
        if (!ordered && a.InstanceId > b.InstanceId) (a, b) = (b, a);
        A = a; B = b; EpochA = a.m_epoch; EpochB = b.m_epoch;
    }

    public bool Involves(Collider c) => ReferenceEquals(A, c) || ReferenceEquals(B, c);
    public bool StillValid => A.m_inWorld && B.m_inWorld && A.m_epoch == EpochA && B.m_epoch == EpochB;

    public bool Equals(ColliderPair o) => ReferenceEquals(A, o.A) && ReferenceEquals(B, o.B) && EpochA == o.EpochA && EpochB == o.EpochB;
    public override bool Equals(object? obj) => obj is ColliderPair p && Equals(p);
    public override int GetHashCode() => HashCode.Combine(A.InstanceId, B.InstanceId, EpochA, EpochB);
}

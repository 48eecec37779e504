using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Tabletop.Engine;

/// <summary>
/// Collision geometry. Sits on the object of a <see cref="RigidBody"/> or on one of its descendants;
/// without a rigid body in its parents it is static and follows its transform when moved.
/// </summary>
public abstract class Collider : Behaviour, ISlotted
{
    /// <summary>Overlaps are reported (enter, stay, exit) instead of colliding.</summary>
    [Serialized] internal bool m_isTrigger;
    /// <summary>Offset of the shape in the collider object's local frame (scaled with it).</summary>
    [Serialized, Limit(-Limits.Size, Limits.Size)] internal Vector3 m_center;
    [Serialized, Limit(0, Limits.Coefficient)] internal float m_friction = 0.6f;
    [Serialized, Limit(0, 1)] internal float m_bounce;

    /// <summary>The bound of every extent, offset and point of a shape, from content or code.</summary>
    internal static readonly LimitAttribute s_sizeLimit = Limits.Required(typeof(Collider), nameof(m_center));
    static readonly LimitAttribute s_frictionLimit = Limits.Required(typeof(Collider), nameof(m_friction));
    static readonly LimitAttribute s_bounceLimit = Limits.Required(typeof(Collider), nameof(m_bounce));

    /// <summary>True when <paramref name="v"/> is a usable extent or offset; otherwise logs the rejection.</summary>
    internal bool CheckSize(float v, string what) { if (s_sizeLimit.Accepts(v)) return true; PhysicsSystem.RejectInput(SceneObject, what); return false; }
    internal bool CheckSize(Vector3 v, string what) { if (s_sizeLimit.Accepts(v)) return true; PhysicsSystem.RejectInput(SceneObject, what); return false; }

    internal BodyLink? m_link;
    /// <summary>The body last attached to, so exits after a removal still reach it.</summary>
    internal RigidBody? m_lastOwner;
    internal bool m_inWorld;
    internal int m_epoch;
    /// <summary>Index in the world's trigger list, -1 when not listed.</summary>
    internal int m_triggerSlot = -1;
    int ISlotted.Slot { get => m_triggerSlot; set => m_triggerSlot = value; }
    internal uint m_seenVersion;
    internal readonly List<RigidBodyShape> m_shapes = new(1);

    public bool IsTrigger
    {
        get => m_isTrigger;
        set { if (m_isTrigger == value) return; m_isTrigger = value; Changed(); }
    }

    public Vector3 Center
    {
        get => m_center;
        set
        {
            if (!CheckSize(value, "collider centre")) return;
            m_center = value; Changed();
        }
    }

    /// <summary>Friction coefficient (0 or more); a contact uses the mean of both colliders' values.</summary>
    public float Friction
    {
        get => m_friction;
        set
        {
            if (!s_frictionLimit.Accepts(value)) { PhysicsSystem.RejectInput(SceneObject, "friction"); return; }
            m_friction = value; Changed();
        }
    }

    /// <summary>Restitution 0..1; a contact uses the mean of both colliders' values.</summary>
    public float Bounce
    {
        get => m_bounce;
        set
        {
            if (!s_bounceLimit.Accepts(value)) { PhysicsSystem.RejectInput(SceneObject, "bounce"); return; }
            m_bounce = value; Changed();
        }
    }

    /// <summary>The rigid body this collider moves with, or null for a static collider.</summary>
    public RigidBody? AttachedRigidBody => m_link?.Owner;

    /// <summary>World-space axis-aligned bounds of the collider's shapes (empty when not in the world).</summary>
    public (Vector3 Min, Vector3 Max) Bounds
    {
        get
        {
            if (m_shapes.Count == 0) { var p = Transform.Position; return (p, p); }
            var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
            foreach (var s in m_shapes)
            {
                var b = s.WorldBoundingBox;
                if (m_link is { DetachedTrigger: true } l) s.CalculateBoundingBox(l.TriggerRot, l.TriggerPos, out b);
                min = Vector3.Min(min, PhysMath.V(b.Min));
                max = Vector3.Max(max, PhysMath.V(b.Max));
            }
            return (min, max);
        }
    }

    /// <summary>Adds this collider's shapes, in the collider object's local unscaled frame, to the builder.</summary>
    internal abstract void BuildShapes(ShapeBuilder builder);

    /// <summary>Geometry or material changed: the owning body rebuilds its shapes.</summary>
    protected void Changed()
    {
        if (m_inWorld) PhysicsSystem.Instance.ColliderChanged(this);
    }

    protected internal override void OnEnable() => PhysicsSystem.Instance.AddCollider(this);
    protected internal override void OnDisable()
    {
        var sys = GameLoop.FindSystem<PhysicsSystem>();
        if (sys is not null) sys.RemoveCollider(this);
        else { m_inWorld = false; m_link = null; m_shapes.Clear(); }
    }
}

/// <summary>Collects the shapes of the colliders of one body, placed in the body's frame.</summary>
internal sealed class ShapeBuilder
{
    public readonly List<(RigidBodyShape Shape, Vector3 Offset, Quaternion Rotation, bool Bake)> Items = new();
    /// <summary>Collider local (unscaled) to the body frame, scale included.</summary>
    public Matrix4x4 ToBody;
    public Quaternion RotationToBody;
    /// <summary>Absolute lossy scale of the collider object.</summary>
    public Vector3 Scale;
    public Collider? Current;

    /// <summary>A convex shape already sized in world units, centred at <paramref name="localCenter"/>.</summary>
    public void AddConvex(RigidBodyShape shape, Vector3 localCenter, Quaternion localRotation)
        => Items.Add((shape, Vector3.Transform(localCenter, ToBody), Quaternion.Normalize(RotationToBody * localRotation), false));

    /// <summary>A shape whose geometry is already expressed in the body frame (triangle meshes).</summary>
    public void AddBaked(RigidBodyShape shape) => Items.Add((shape, Vector3.Zero, Quaternion.Identity, true));

    public float MaxScale => MathF.Max(Scale.X, MathF.Max(Scale.Y, Scale.Z));
}

using System.Numerics;
using Jitter2.LinearMath;

namespace Tabletop.Engine;

/// <summary>How a push on a rigid body is interpreted.</summary>
public enum ForceMode
{
    /// <summary>Newtons, acting over the next physics step: the velocity change depends on mass.</summary>
    Force,
    /// <summary>m/s², acting over the next physics step: ignores mass.</summary>
    Acceleration,
    /// <summary>N·s, applied at once: the velocity change depends on mass.</summary>
    Impulse,
    /// <summary>m/s, applied at once: ignores mass.</summary>
    VelocityChange,
}

/// <summary>The result of a ray or sphere cast.</summary>
public struct RaycastHit
{
    public Vector3 Point;
    public Vector3 Normal;
    /// <summary>Distance along the cast from its origin.</summary>
    public float Distance;
    public Collider? Collider;
    public RigidBody? RigidBody => Collider?.AttachedRigidBody;
    public SceneObject? SceneObject => Collider?.SceneObject;
    public Transform? Transform => Collider?.Transform;
}

/// <summary>One point of a contact, in world space.</summary>
public struct ContactPoint
{
    public Vector3 Point;
    /// <summary>Points from the other collider towards the receiving one.</summary>
    public Vector3 Normal;
    /// <summary>Penetration-resolving impulse along the normal in the step the contact began (N·s).</summary>
    public float Impulse;
}

internal static class PhysMath
{
    public static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
    public static bool Finite(in JVector v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
    public static bool Finite(in JQuaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);

    public static JVector J(Vector3 v) => new(v.X, v.Y, v.Z);
    public static Vector3 V(in JVector v) => new(v.X, v.Y, v.Z);
    public static JQuaternion J(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    public static Quaternion Q(in JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static JMatrix M(Quaternion q) => JMatrix.CreateFromQuaternion(J(q));

    public static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));

    /// <summary>Inverse-inertia times v, for the world inverse inertia of a body.</summary>
    public static Vector3 MulInvInertia(in JSymmetricMatrix m, Vector3 v)
    {
        var r = JVector.Transform(J(v), m);
        return V(r);
    }
}

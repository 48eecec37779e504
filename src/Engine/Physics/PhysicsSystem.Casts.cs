/*
 * Answers ray and sphere casts by normalising the direction, storing the layer mask and ignored
 * body in fields, and querying Jitter's dynamic tree with cached filter delegates. CastPre reads
 * those fields to accept or refuse a candidate shape, and m_shapeInfo turns the shape that was hit
 * back into its collider. Because the filter state is shared, one cast must finish before the next
 * starts.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Tabletop.Engine;

// Ray and sphere casts against solid shapes, filtered by layer and an ignored body.
public sealed partial class PhysicsSystem
{
    // Casts: filter state lives here so the delegates are created once.
    int m_castMask;
    JBody? m_castIgnore;
    readonly DynamicTree.RayCastFilterPre m_castPre;
    readonly DynamicTree.RayCastFilterPost m_rayPost;
    readonly DynamicTree.SweepCastFilterPre m_sweepPre;
    readonly DynamicTree.SweepCastFilterPost m_sweepPost;

    // ---- casts --------------------------------------------------------------------------

    bool CastPre(IDynamicTreeProxy proxy)
    {
        if (proxy is not RigidBodyShape s) return false;
        // Shapes missing from m_shapeInfo are passed over, as they could not be traced to a
        // collider.
        if (!m_shapeInfo.TryGetValue(s.ShapeId, out var info) || info.IsTrigger) return false;
        if (m_castIgnore is not null && s.RigidBody == m_castIgnore) return false;
        int layer = info.Collider.SceneObject.Layer;
        // Layer 3 gives bit value 8, so a mask of 8 lets it through and a mask of 4 does not.
        return (m_castMask & (1 << (layer & 31))) != 0;
    }

    internal bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, JBody? ignore, out RaycastHit hit)
    {
        hit = default;
        // Infinity is a valid distance here, so maxDistance is checked for NaN alone.
        if (!PhysMath.Finite(origin) || !PhysMath.Finite(direction) || float.IsNaN(maxDistance))
        {
            Log.Error("[Physics] - ray cast with a non-finite origin, direction or distance ignored.");
            return false;
        }
        float len = direction.Length();
        // A direction too short to normalise is a plain miss, with no log entry.
        if (len < 1e-12f || maxDistance <= 0) return false;
        // With a unit direction, lambda is a distance: (0, 0, 5) with maxDistance 10 reaches 10
        // units, not 50.
        var dir = direction / len;
        m_castMask = layerMask; m_castIgnore = ignore;
        float max = float.IsPositiveInfinity(maxDistance) ? float.MaxValue : maxDistance;
        bool ok = World.DynamicTree.RayCast(PhysMath.J(origin), PhysMath.J(dir), max, m_castPre, m_rayPost, out var proxy, out var normal, out float lambda);
        // Cleared so that the field does not keep the body referenced between casts.
        m_castIgnore = null;
        if (!ok || proxy is not RigidBodyShape s || !m_shapeInfo.TryGetValue(s.ShapeId, out var info)) return false;
        hit.Point = origin + dir * lambda;
        hit.Normal = PhysMath.V(normal);
        hit.Distance = lambda;
        hit.Collider = info.Collider;
        return true;
    }

    internal bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance, int layerMask, JBody? ignore, out RaycastHit hit)
    {
        hit = default;
        if (!PhysMath.Finite(origin) || !PhysMath.Finite(direction) || float.IsNaN(maxDistance) || !float.IsFinite(radius))
        {
            Log.Error("[Physics] - sphere cast with a non-finite origin, direction, radius or distance ignored.");
            return false;
        }
        float len = direction.Length();
        // A radius of zero or less is a miss; it does not turn into a ray cast.
        if (len < 1e-12f || maxDistance <= 0 || radius <= 0) return false;
        var dir = direction / len;
        m_castMask = layerMask; m_castIgnore = ignore;
        float max = float.IsPositiveInfinity(maxDistance) ? float.MaxValue : maxDistance;
        var o = PhysMath.J(origin); var d = PhysMath.J(dir);
        bool ok = World.DynamicTree.SweepCastSphere(radius, in o, in d, max, m_sweepPre, m_sweepPost, out var proxy, out _, out var pointB, out var normal, out float lambda);
        m_castIgnore = null;
        if (!ok || proxy is not RigidBodyShape s || !m_shapeInfo.TryGetValue(s.ShapeId, out var info)) return false;
        var n = PhysMath.V(normal);
        // Report the surface normal facing back along the cast.
        if (Vector3.Dot(n, dir) > 0) n = -n;
        hit.Point = PhysMath.V(pointB);
        // A zero normal cannot be normalised, so the reversed cast direction is reported instead.
        hit.Normal = n.LengthSquared() > 0 ? Vector3.Normalize(n) : -dir;
        hit.Distance = lambda;
        hit.Collider = info.Collider;
        return true;
    }

    /// <summary>
    /// Null when the shape is not registered, for example after DropShapes has removed its id.
    /// </summary>
    internal Collider? ColliderOf(RigidBodyShape s) => m_shapeInfo.TryGetValue(s.ShapeId, out var i) ? i.Collider : null;
}

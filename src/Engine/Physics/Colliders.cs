using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Tabletop.Engine;

/// <summary>A box of <see cref="Size"/> (full extents, local units) around <see cref="Collider.Center"/>.</summary>
public sealed class BoxCollider : Collider
{
    [Serialized, Limit(-Limits.Size, Limits.Size)] internal Vector3 m_size = Vector3.One;

    public Vector3 Size
    {
        get => m_size;
        set
        {
            if (!CheckSize(value, "box size")) return;
            m_size = value; Changed();
        }
    }

    internal override void BuildShapes(ShapeBuilder b)
    {
        var s = PhysMath.Abs(m_size) * b.Scale;
        if (!(s.X > 1e-5f && s.Y > 1e-5f && s.Z > 1e-5f)) { PhysicsSystem.BadShape(this, "box size must be positive"); return; }
        b.AddConvex(new BoxShape(s.X, s.Y, s.Z), m_center, Quaternion.Identity);
    }
}

/// <summary>A sphere of <see cref="Radius"/>; the largest axis of the object's scale applies.</summary>
public sealed class SphereCollider : Collider
{
    [Serialized, Limit(-Limits.Size, Limits.Size)] internal float m_radius = 0.5f;

    public float Radius
    {
        get => m_radius;
        set
        {
            if (!CheckSize(value, "sphere radius")) return;
            m_radius = value; Changed();
        }
    }

    internal override void BuildShapes(ShapeBuilder b)
    {
        float r = MathF.Abs(m_radius) * b.MaxScale;
        if (!(r > 1e-5f)) { PhysicsSystem.BadShape(this, "sphere radius must be positive"); return; }
        b.AddConvex(new SphereShape(r), m_center, Quaternion.Identity);
    }
}

/// <summary>A capsule along local Y: total <see cref="Height"/> including both caps.</summary>
public sealed class CapsuleCollider : Collider
{
    [Serialized, Limit(-Limits.Size, Limits.Size)] internal float m_radius = 0.5f;
    [Serialized, Limit(-Limits.Size, Limits.Size)] internal float m_height = 2f;

    public float Radius
    {
        get => m_radius;
        set { if (!CheckSize(value, "capsule radius")) return; m_radius = value; Changed(); }
    }

    public float Height
    {
        get => m_height;
        set { if (!CheckSize(value, "capsule height")) return; m_height = value; Changed(); }
    }

    internal override void BuildShapes(ShapeBuilder b)
    {
        float r = MathF.Abs(m_radius) * MathF.Max(b.Scale.X, b.Scale.Z);
        float h = MathF.Abs(m_height) * b.Scale.Y;
        if (!(r > 1e-5f)) { PhysicsSystem.BadShape(this, "capsule radius must be positive"); return; }
        float length = MathF.Max(0f, h - 2f * r);
        if (length < 1e-5f) b.AddConvex(new SphereShape(r), m_center, Quaternion.Identity);
        else b.AddConvex(new CapsuleShape(r, length), m_center, Quaternion.Identity);
    }
}

/// <summary>The convex hull of a point set in local units (interior points are allowed).</summary>
public sealed class ConvexHullCollider : Collider
{
    [Serialized, Limit(-Limits.Size, Limits.Size)] internal List<Vector3> m_points = new();

    public IReadOnlyList<Vector3> Points => m_points;

    public void SetPoints(IEnumerable<Vector3> points)
    {
        var list = new List<Vector3>(points);
        foreach (var p in list)
            if (!CheckSize(p, "hull point")) return;
        m_points = list;
        Changed();
    }

    internal override void BuildShapes(ShapeBuilder b)
    {
        if (m_points.Count < 4) { PhysicsSystem.BadShape(this, "a convex hull needs at least 4 points"); return; }
        // Scale in the collider's frame; the builder places the result like any convex shape.
        var pts = new JVector[m_points.Count];
        var lo = new Vector3(float.MaxValue); var hi = new Vector3(float.MinValue);
        for (int i = 0; i < pts.Length; i++)
        {
            var p = (m_points[i] + m_center) * b.Scale;
            lo = Vector3.Min(lo, p); hi = Vector3.Max(hi, p);
            pts[i] = PhysMath.J(p);
        }
        var ext = hi - lo;
        if (!(ext.X > 1e-5f && ext.Y > 1e-5f && ext.Z > 1e-5f)) { PhysicsSystem.BadShape(this, "the hull points are flat"); return; }
        // Points are already scaled and offset in the collider frame.
        b.AddConvex(new PointCloudShape(pts), Vector3.Zero, Quaternion.Identity);
    }
}

/// <summary>
/// Static triangle mesh (counter-clockwise front faces, one-sided). Only static colliders and kinematic
/// bodies may use it: a dynamic body with a mesh collider logs an error and ignores the mesh.
/// </summary>
public sealed class MeshCollider : Collider
{
    [Serialized, Limit(-Limits.Size, Limits.Size)] internal Vector3[] m_vertices = Array.Empty<Vector3>();
    [Serialized] internal int[] m_indices = Array.Empty<int>();

    public void SetMesh(Vector3[] vertices, int[] indices)
    {
        foreach (var v in vertices)
            if (!CheckSize(v, "mesh vertex")) return;
        m_vertices = (Vector3[])vertices.Clone();
        m_indices = (int[])indices.Clone();
        Changed();
    }

    internal override void BuildShapes(ShapeBuilder b)
    {
        if (m_indices.Length < 3 || m_indices.Length % 3 != 0) { PhysicsSystem.BadShape(this, "mesh indices must come in triples"); return; }
        foreach (int i in m_indices)
            if ((uint)i >= (uint)m_vertices.Length) { PhysicsSystem.BadShape(this, $"mesh index {i} is out of range"); return; }
        var verts = new JVector[m_vertices.Length];
        for (int i = 0; i < verts.Length; i++) verts[i] = PhysMath.J(Vector3.Transform(m_vertices[i] + m_center, b.ToBody));
        TriangleMesh mesh;
        try { mesh = new TriangleMesh(verts, m_indices, true); }
        catch (System.Exception e) { PhysicsSystem.BadShape(this, e.Message); return; }
        foreach (var t in TriangleShape.CreateAllShapes(mesh)) b.AddBaked(t);
    }
}

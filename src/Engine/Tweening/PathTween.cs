using System.Numerics;

namespace Tabletop.Engine;

public enum PathType
{
    /// <summary>Straight segments between the points.</summary>
    Linear,
    /// <summary>A uniform Catmull-Rom spline through every point.</summary>
    CatmullRom,
}

public enum PathMode
{
    /// <summary>Points are used as they are; orientation faces along the path with world up kept up.</summary>
    Full3D,
    /// <summary>A side view in the XY plane: the target keeps its own Z, and orientation turns only about Z,
    /// pointing the target's +X along the path.</summary>
    Side2D,
}

/// <summary>
/// A path through points, walked at constant speed: each segment is sampled <c>resolution</c> times to
/// measure its length, and a path fraction maps to a distance along it.
/// </summary>
public sealed class TweenPath
{
    readonly List<Vector3> m_points = new(16);
    // Cumulative length at every sample; sample k lies at segment k / resolution, parameter (k % resolution) / resolution.
    readonly List<float> m_lengths = new(160);
    PathType m_type;
    int m_resolution = 10;
    bool m_closed;

    public int PointCount => m_points.Count;
    public float Length => m_lengths.Count > 0 ? m_lengths[^1] : 0f;
    public bool Closed => m_closed;

    /// <summary>Rebuilds the path from <paramref name="start"/> through <paramref name="points"/> (reusing storage).</summary>
    public void Build(Vector3 start, IReadOnlyList<Vector3> points, PathType type, int resolution)
    {
        m_type = type;
        m_resolution = Math.Clamp(resolution, 1, 100);
        m_points.Clear();
        m_points.Add(start);
        for (int i = 0; i < points.Count; i++)
        {
            var p = points[i];
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z)) continue;
            m_points.Add(p);
        }
        m_closed = m_points.Count > 2 && Vector3.DistanceSquared(m_points[0], m_points[^1]) < 1e-8f;
        m_lengths.Clear();
        m_lengths.Add(0f);
        int segments = m_points.Count - 1;
        if (segments <= 0) return;
        float total = 0f;
        var prev = m_points[0];
        for (int s = 0; s < segments; s++)
            for (int k = 1; k <= m_resolution; k++)
            {
                var p = Segment(s, (float)k / m_resolution);
                total += Vector3.Distance(prev, p);
                m_lengths.Add(total);
                prev = p;
            }
    }

    /// <summary>The point at path fraction <paramref name="f"/> of the length (clamped to [0, 1]).</summary>
    public Vector3 Evaluate(float f)
    {
        int segments = m_points.Count - 1;
        if (segments <= 0) return m_points.Count > 0 ? m_points[0] : Vector3.Zero;
        f = Math.Clamp(f, 0f, 1f);
        float total = Length;
        if (total <= 1e-9f) return m_points[0];
        float d = f * total;
        // Last sample whose length is at most d.
        int lo = 0, hi = m_lengths.Count - 1;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) >> 1;
            if (m_lengths[mid] <= d) lo = mid; else hi = mid - 1;
        }
        if (lo >= m_lengths.Count - 1) return m_points[^1];
        float a = m_lengths[lo], b = m_lengths[lo + 1];
        float frac = b > a ? (d - a) / (b - a) : 0f;
        float u = (lo + frac) / m_resolution;
        int seg = Math.Min((int)u, segments - 1);
        return Segment(seg, u - seg);
    }

    Vector3 Segment(int s, float t)
    {
        var p1 = m_points[s];
        var p2 = m_points[s + 1];
        if (m_type == PathType.Linear) return Vector3.Lerp(p1, p2, t);
        var p0 = Control(s - 1);
        var p3 = Control(s + 2);
        float t2 = t * t, t3 = t2 * t;
        return 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 - 3f * p2 + p3) * t3);
    }

    // Closed paths wrap their end tangents so a lap joins smoothly; open ones repeat the end points.
    Vector3 Control(int i)
    {
        int n = m_points.Count;
        if (i >= 0 && i < n) return m_points[i];
        if (m_closed) return i < 0 ? m_points[n - 2] : m_points[1];
        return i < 0 ? m_points[0] : m_points[n - 1];
    }
}

/// <summary>Moves a transform's world position along a path, optionally facing along it.</summary>
internal sealed class PathNode : TweenNode
{
    static readonly Stack<PathNode> s_pool = new();
    readonly List<Vector3> m_waypoints = new(16);
    readonly TweenPath m_path = new();
    Transform? m_transform;
    PathType m_type;
    PathMode m_mode;
    int m_resolution;
    float m_z;

    public static PathNode Rent() => s_pool.Count > 0 ? s_pool.Pop() : new();

    internal override bool SupportsLookAhead => true;

    public void Init(Transform target, IReadOnlyList<Vector3> points, float duration, PathType type, PathMode mode, int resolution)
    {
        Setup(target, duration);
        m_transform = target;
        m_type = type;
        m_mode = mode;
        m_resolution = resolution;
        // Copied now: callers may reuse their list.
        m_waypoints.Clear();
        for (int i = 0; i < points.Count; i++) m_waypoints.Add(points[i]);
    }

    protected override void Startup()
    {
        var start = m_transform!.Position;
        m_z = start.Z;
        if (m_mode == PathMode.Side2D)
            for (int i = 0; i < m_waypoints.Count; i++) m_waypoints[i] = m_waypoints[i] with { Z = m_z };
        m_path.Build(start, m_waypoints, m_type, m_resolution);
    }

    protected override void Apply(float p)
    {
        var t = m_transform!;
        var pos = m_path.Evaluate(p);
        if (m_mode == PathMode.Side2D) pos.Z = m_z;
        t.Position = pos;
        if (m_lookAhead > 0f) Orient(t, Math.Clamp(p, 0f, 1f), pos);
    }

    void Orient(Transform t, float p, Vector3 pos)
    {
        Vector3 dir;
        float ahead = p + m_lookAhead;
        if (ahead <= 1f) dir = m_path.Evaluate(ahead) - pos;
        else if (m_path.Closed) dir = m_path.Evaluate(ahead - 1f) - pos;
        else dir = m_path.Evaluate(1f) - m_path.Evaluate(1f - m_lookAhead); // keep facing the way the path ends
        if (m_mode == PathMode.Side2D)
        {
            if (dir.X * dir.X + dir.Y * dir.Y < 1e-12f) return;
            t.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.Atan2(dir.Y, dir.X));
            return;
        }
        if (dir.LengthSquared() < 1e-12f) return;
        var n = Vector3.Normalize(dir);
        if (MathF.Abs(n.Y) > 0.9999f) return; // straight up or down: no stable heading, keep the last one
        t.Rotation = Transform.LookRotation(n, Vector3.UnitY);
    }

    internal override void Recycle()
    {
        m_transform = null; m_target = null; m_id = null; m_onComplete = null; m_onUpdate = null;
        m_waypoints.Clear();
        s_pool.Push(this);
    }
}

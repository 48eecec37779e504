using System.Numerics;
using Tabletop.Engine;

namespace Tabletop.Levels;

/// <summary>
/// How far a spot on the course is from the finish along the table tops: a grid of floor heights sampled from the
/// built level's solid shapes, and the shortest way over them, without climbing a rail or a wall, to any floor past
/// the finish line. The search scores rests by it: a car at the far edge of a wide table is nearer the finish by z
/// than one beside the bridge that leads on, but not by this.
/// </summary>
public sealed class CourseMap
{
    public const float Cell = 0.5f;
    /// <summary>The most a car climbs from one cell to the next: a ramp rises 0.1 m a cell, a rail 0.35 m, a wall 0.6 m.</summary>
    public const float MaxClimb = 0.2f;
    /// <summary>A rest is past the line this much before the finish object, as the session counts it.</summary>
    public const float FinishTolerance = 0.5f;
    /// <summary>Grids larger than this are not sampled (the search then scores by z alone).</summary>
    public const int MaxCells = 2_000_000;
    const float FloorLow = -1f, FloorHigh = 2f, CastRadius = 0.2f;

    readonly float[] m_height;
    readonly float[] m_distance;

    public float MinX { get; }
    public float MinZ { get; }
    public int Width { get; }
    public int Depth { get; }
    public float FinishZ { get; }

    /// <summary>A map over <paramref name="width"/> × <paramref name="depth"/> cells from (minX, minZ), heights row by
    /// row along x (NaN where there is no floor).</summary>
    public CourseMap(float minX, float minZ, int width, int depth, float[] heights, float finishZ)
    {
        if (width <= 0 || depth <= 0 || heights.Length != width * depth) throw new ArgumentException("the heights do not fill the grid", nameof(heights));
        (MinX, MinZ, Width, Depth, FinishZ) = (minX, minZ, width, depth, finishZ);
        m_height = heights;
        m_distance = DistancesToFinish();
    }

    /// <summary>The floor height of a cell, NaN where there is none.</summary>
    public float Height(int x, int z) => m_height[z * Width + x];

    /// <summary>The way along the floor from <paramref name="p"/> to the finish (0 past the line), or +∞ where the
    /// finish cannot be reached from there or the spot is off the floor (a cell of slack for a rest just past an edge).</summary>
    public float DistanceToFinish(Vector3 p)
    {
        if (!float.IsFinite(p.X) || !float.IsFinite(p.Z)) return float.PositiveInfinity;
        if (p.Z >= FinishZ - FinishTolerance) return 0f;
        float fx = (p.X - MinX) / Cell - 0.5f, fz = (p.Z - MinZ) / Cell - 0.5f;
        int cx = (int)MathF.Round(fx), cz = (int)MathF.Round(fz);
        // On the floor, its own cell's way; just off it, the nearest neighbour's.
        if (Floor(cx, cz)) return m_distance[cz * Width + cx];
        float best = float.PositiveInfinity;
        for (int dz = -1; dz <= 1; dz++)
            for (int dx = -1; dx <= 1; dx++)
            {
                int x = cx + dx, z = cz + dz;
                if (!Floor(x, z)) continue;
                float d = m_distance[z * Width + x] + MathF.Sqrt((x - fx) * (x - fx) + (z - fz) * (z - fz)) * Cell;
                if (d < best) best = d;
            }
        return best;
    }

    const float Diagonal = Cell * 1.41421356f;

    static readonly (int X, int Z, float Length)[] Steps =
    {
        (1, 0, Cell), (-1, 0, Cell), (0, 1, Cell), (0, -1, Cell),
        (1, 1, Diagonal), (1, -1, Diagonal), (-1, 1, Diagonal), (-1, -1, Diagonal),
    };

    bool Floor(int x, int z) => x >= 0 && z >= 0 && x < Width && z < Depth && !float.IsNaN(m_height[z * Width + x]);

    /// <summary>Shortest ways back from the floor past the line: a car goes from a cell to its neighbour when the
    /// neighbour is floor no more than <see cref="MaxClimb"/> higher (drops are fine), diagonally only between floor.</summary>
    float[] DistancesToFinish()
    {
        var dist = new float[m_height.Length];
        Array.Fill(dist, float.PositiveInfinity);
        var open = new PriorityQueue<int, float>();
        for (int z = 0; z < Depth; z++)
        {
            if (MinZ + (z + 0.5f) * Cell < FinishZ - FinishTolerance) continue;
            for (int x = 0; x < Width; x++)
                if (Floor(x, z)) { dist[z * Width + x] = 0f; open.Enqueue(z * Width + x, 0f); }
        }
        while (open.TryDequeue(out int at, out float d))
        {
            if (d > dist[at]) continue;
            int bx = at % Width, bz = at / Width;
            float hb = m_height[at];
            // Each neighbour a from which a car rolls onto b.
            foreach (var (sx, sz, len) in Steps)
            {
                int ax = bx + sx, az = bz + sz;
                if (!Floor(ax, az)) continue;
                if (sx != 0 && sz != 0 && !(Floor(ax, bz) && Floor(bx, az))) continue;
                int a = az * Width + ax;
                if (hb - m_height[a] > MaxClimb) continue;
                float nd = d + len;
                if (nd < dist[a]) { dist[a] = nd; open.Enqueue(a, nd); }
            }
        }
        return dist;
    }

    /// <summary>Builds <paramref name="level"/> headless and samples its floor; null (with the reason) when the level
    /// does not play or is too large to sample.</summary>
    public static CourseMap? Sample(int level, out string? error)
    {
        using var player = LevelPlayer.Start(level, out error);
        if (player is null) return null;
        if (player.Session.CurrentMap?.FinishObj is not { } finish || !finish.Exists()) { error = "the level has no finish"; return null; }
        return FromWorld(finish.Position.Z, out error);
    }

    /// <summary>The floor of the physics world as it stands: static solid shapes only (moving parts and the car are
    /// looked through: where they stand now is not where they will be).</summary>
    static CourseMap? FromWorld(float finishZ, out string? error)
    {
        error = null;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var c in GameLoop.FindAll<Collider>())
        {
            if (c.IsTrigger || c.AttachedRigidBody is not null || !c.Enabled) continue;
            var (lo, hi) = c.Bounds;
            if (!PhysFinite(lo) || !PhysFinite(hi)) continue;
            min = Vector3.Min(min, lo);
            max = Vector3.Max(max, hi);
        }
        if (min.X > max.X) { error = "the level has no solid floor"; return null; }
        float x0 = min.X - Cell, z0 = min.Z - Cell;
        int width = (int)MathF.Ceiling((max.X - x0) / Cell) + 1, depth = (int)MathF.Ceiling((max.Z - z0) / Cell) + 1;
        if ((long)width * depth > MaxCells) { error = $"the level is too large to map ({width} x {depth} cells)"; return null; }
        var heights = new float[width * depth];
        float top = MathF.Min(max.Y, FloorHigh) + 1f;
        var down = -Vector3.UnitY;
        for (int z = 0; z < depth; z++)
            for (int x = 0; x < width; x++)
            {
                var origin = new Vector3(x0 + (x + 0.5f) * Cell, top, z0 + (z + 0.5f) * Cell);
                float h = float.NaN;
                // A cast that meets a moving part goes on from inside it (a cast skips what its sphere starts in).
                for (int tries = 0; tries < 4; tries++)
                {
                    if (!Physics.SphereCast(origin, CastRadius, down, origin.Y - FloorLow + CastRadius, out var hit)) break;
                    if (hit.RigidBody is not null) { origin.Y = hit.Point.Y - CastRadius * 0.25f; continue; }
                    if (hit.Point.Y >= FloorLow && hit.Point.Y <= FloorHigh) h = hit.Point.Y;
                    break;
                }
                heights[z * width + x] = h;
            }
        return new CourseMap(x0, z0, width, depth, heights, finishZ);
    }

    static bool PhysFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}

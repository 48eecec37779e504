using System.Numerics;

/// <summary>
/// The geometry the editor needs of a placed piece: its box (from the palette's measured bounds, turned by its yaw),
/// the rectangle (or disc) it covers seen from above, picking by a ray, and overlaps between two footprints.
/// </summary>
public static class EditorShapes
{
    /// <summary>Where a ray first enters the item's box; false when it misses.</summary>
    public static bool RayHit(EditorItem item, EditorPiece piece, Vector3 origin, Vector3 direction, out float distance)
    {
        distance = 0f;
        var inv = Quaternion.Inverse(item.Rotation);
        var o = Vector3.Transform(origin - item.Position, inv);
        var d = Vector3.Transform(direction, inv);
        // Very flat pieces are picked as if they were a little thicker.
        var min = piece.BoundsMin;
        var max = piece.BoundsMax;
        if (max.Y - min.Y < 0.2f) max.Y = min.Y + 0.2f;
        float tmin = 0f, tmax = float.MaxValue;
        for (int a = 0; a < 3; a++)
        {
            float oa = a == 0 ? o.X : a == 1 ? o.Y : o.Z;
            float da = a == 0 ? d.X : a == 1 ? d.Y : d.Z;
            float lo = a == 0 ? min.X : a == 1 ? min.Y : min.Z;
            float hi = a == 0 ? max.X : a == 1 ? max.Y : max.Z;
            if (MathF.Abs(da) < 1e-8f)
            {
                if (oa < lo || oa > hi) return false;
                continue;
            }
            float t1 = (lo - oa) / da, t2 = (hi - oa) / da;
            if (t1 > t2) (t1, t2) = (t2, t1);
            tmin = MathF.Max(tmin, t1);
            tmax = MathF.Min(tmax, t2);
            if (tmin > tmax) return false;
        }
        distance = tmin;
        return true;
    }

    /// <summary>The four corners of the item's footprint seen from above (x, z), shrunk by <paramref name="inset"/>.</summary>
    public static void Corners(EditorItem item, EditorPiece piece, Span<Vector2> corners, float inset = 0f)
    {
        float x0 = piece.BoundsMin.X + inset, x1 = piece.BoundsMax.X - inset;
        float z0 = piece.BoundsMin.Z + inset, z1 = piece.BoundsMax.Z - inset;
        if (x0 > x1) x0 = x1 = (x0 + x1) * 0.5f;
        if (z0 > z1) z0 = z1 = (z0 + z1) * 0.5f;
        var q = item.Rotation;
        Span<Vector3> local = stackalloc Vector3[4] { new(x0, 0, z0), new(x1, 0, z0), new(x1, 0, z1), new(x0, 0, z1) };
        for (int i = 0; i < 4; i++)
        {
            var w = Vector3.Transform(local[i], q) + item.Position;
            corners[i] = new Vector2(w.X, w.Z);
        }
    }

    /// <summary>Whether the point (x, z) lies on the item's footprint, <paramref name="margin"/> inside its rim.</summary>
    public static bool Covers(EditorItem item, EditorPiece piece, Vector2 point, float margin = 0f)
    {
        var local = Vector3.Transform(new Vector3(point.X, 0f, point.Y) - item.Position, Quaternion.Inverse(item.Rotation));
        if (piece.Round)
        {
            float r = MathF.Min(piece.BoundsMax.X - piece.BoundsMin.X, piece.BoundsMax.Z - piece.BoundsMin.Z) * 0.5f - margin;
            var c = (piece.BoundsMin + piece.BoundsMax) * 0.5f;
            return r > 0f && new Vector2(local.X - c.X, local.Z - c.Z).LengthSquared() <= r * r;
        }
        return local.X >= piece.BoundsMin.X + margin && local.X <= piece.BoundsMax.X - margin
            && local.Z >= piece.BoundsMin.Z + margin && local.Z <= piece.BoundsMax.Z - margin;
    }

    /// <summary>Whether two footprints overlap by more than <paramref name="inset"/> on every side (separating axes).</summary>
    public static bool Overlap(EditorItem a, EditorPiece pa, EditorItem b, EditorPiece pb, float inset = 0f)
    {
        Span<Vector2> ca = stackalloc Vector2[4];
        Span<Vector2> cb = stackalloc Vector2[4];
        Corners(a, pa, ca, inset);
        Corners(b, pb, cb, inset);
        return !Separated(ca, cb) && !Separated(cb, ca);
    }

    static bool Separated(ReadOnlySpan<Vector2> a, ReadOnlySpan<Vector2> b)
    {
        for (int i = 0; i < 2; i++)
        {
            var edge = a[i + 1] - a[i];
            var axis = new Vector2(-edge.Y, edge.X);
            if (axis.LengthSquared() < 1e-12f) continue;
            float amin = float.MaxValue, amax = float.MinValue, bmin = float.MaxValue, bmax = float.MinValue;
            for (int k = 0; k < 4; k++)
            {
                float pa = Vector2.Dot(a[k], axis), pb = Vector2.Dot(b[k], axis);
                amin = MathF.Min(amin, pa); amax = MathF.Max(amax, pa);
                bmin = MathF.Min(bmin, pb); bmax = MathF.Max(bmax, pb);
            }
            if (amax <= bmin || bmax <= amin) return true;
        }
        return false;
    }

    /// <summary>The item's box corners in the world (for the room check).</summary>
    public static void WorldBox(EditorItem item, EditorPiece piece, out Vector3 min, out Vector3 max)
    {
        min = new Vector3(float.MaxValue);
        max = new Vector3(float.MinValue);
        var q = item.Rotation;
        for (int i = 0; i < 8; i++)
        {
            var c = new Vector3((i & 1) == 0 ? piece.BoundsMin.X : piece.BoundsMax.X,
                                (i & 2) == 0 ? piece.BoundsMin.Y : piece.BoundsMax.Y,
                                (i & 4) == 0 ? piece.BoundsMin.Z : piece.BoundsMax.Z);
            var w = Vector3.Transform(c, q) + item.Position;
            min = Vector3.Min(min, w);
            max = Vector3.Max(max, w);
        }
    }
}

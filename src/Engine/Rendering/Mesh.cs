using System.Numerics;

namespace Tabletop.Engine;

/// <summary>A GPU copy the renderer frees on its own thread when asked.</summary>
internal interface IGpuResource
{
    void RequestRelease();
}

/// <summary>
/// Triangle mesh kept on the CPU; the renderer uploads it on first draw, so meshes can be built headless.
/// Triangles wind so that cross(b - a, c - a) points out of the surface.
/// </summary>
public sealed class Mesh : IAsset
{
    public string AssetName { get; }
    public Vector3[] Vertices;
    public Vector3[] Normals;
    public Vector2[] UVs;
    /// <summary>Triangle list, three indices per triangle.</summary>
    public ushort[] Indices;
    /// <summary>Start of each submesh in <see cref="Indices"/>; one submesh per material slot.</summary>
    public int[] SubMeshStarts = { 0 };
    public Vector3 BoundsMin, BoundsMax;

    /// <summary>Bumped whenever the data changes, so the GPU copy is rebuilt.</summary>
    public int Version { get; private set; }
    internal object? GpuData;

    public Mesh(string name, Vector3[] vertices, Vector3[] normals, Vector2[] uvs, ushort[] indices)
    {
        if (vertices.Length != normals.Length || vertices.Length != uvs.Length)
            throw new ArgumentException($"mesh {name}: vertex, normal and uv counts differ");
        if (indices.Length % 3 != 0) throw new ArgumentException($"mesh {name}: index count is not a multiple of 3");
        foreach (var i in indices)
            if (i >= vertices.Length) throw new ArgumentException($"mesh {name}: index {i} out of range");
        AssetName = name;
        Vertices = vertices; Normals = normals; UVs = uvs; Indices = indices;
        RecalculateBounds();
    }

    public int SubMeshCount => Math.Max(1, SubMeshStarts?.Length ?? 0);
    public int TriangleCount => Indices.Length / 3;
    public Vector3 BoundsCenter => (BoundsMin + BoundsMax) * 0.5f;
    public Vector3 BoundsSize => BoundsMax - BoundsMin;

    /// <summary>Index range [start, start + count) of a submesh.</summary>
    public (int Start, int Count) SubMesh(int index)
    {
        var starts = SubMeshStarts;
        if (starts is null || starts.Length == 0) return (0, Indices.Length);
        index = Math.Clamp(index, 0, starts.Length - 1);
        // Authored ranges may be out of order or out of bounds: clamp to whole triangles inside the list.
        int start = Math.Clamp(starts[index], 0, Indices.Length) / 3 * 3;
        int end = index + 1 < starts.Length ? Math.Clamp(starts[index + 1], start, Indices.Length) : Indices.Length;
        return (start, (end - start) / 3 * 3);
    }

    /// <summary>
    /// Frees this mesh's video memory at the next drawn frame (it is uploaded again if drawn later). Meshes that
    /// are simply dropped are freed too, once the collector has found them.
    /// </summary>
    public void ReleaseGpu()
    {
        if (GpuData is IGpuResource r) r.RequestRelease();
        GpuData = null;
    }

    public void RecalculateBounds()
    {
        if (Vertices.Length == 0) { BoundsMin = BoundsMax = Vector3.Zero; return; }
        var mn = new Vector3(float.MaxValue); var mx = new Vector3(float.MinValue);
        foreach (var v in Vertices) { mn = Vector3.Min(mn, v); mx = Vector3.Max(mx, v); }
        BoundsMin = mn; BoundsMax = mx;
    }

    /// <summary>Null when the arrays agree with each other, else what is wrong (meshes edited after construction).</summary>
    public string? Problem()
    {
        if (Vertices is null || Normals is null || UVs is null || Indices is null) return "an array is missing";
        if (Vertices.Length != Normals.Length || Vertices.Length != UVs.Length) return "vertex, normal and uv counts differ";
        if (Indices.Length % 3 != 0) return "index count is not a multiple of 3";
        foreach (var i in Indices) if (i >= Vertices.Length) return $"index {i} is out of range";
        return null;
    }

    /// <summary>Call after editing the arrays in place.</summary>
    public void MarkChanged() { RecalculateBounds(); Version++; }

    public override string ToString() => $"Mesh {AssetName} ({Vertices.Length} vertices, {TriangleCount} triangles)";

    // ---- named meshes ----------------------------------------------------------------------

    static readonly Dictionary<string, Mesh> s_named = new(StringComparer.OrdinalIgnoreCase);
    static readonly Dictionary<string, Func<Mesh>> s_builtins = new(StringComparer.OrdinalIgnoreCase)
    {
        ["box"] = () => Box(Vector3.One, "box"),
        ["cube"] = () => Box(Vector3.One, "cube"),
        ["roundedbox"] = () => RoundedBox(Vector3.One, 0.12f, 3, "roundedbox"),
        ["sphere"] = () => Sphere(0.5f, 16, 24, "sphere"),
        ["cylinder"] = () => Cylinder(0.5f, 1f, 24, "cylinder"),
        ["plane"] = () => Plane(1f, 1f, 1, 1, "plane"),
        ["wedge"] = () => Wedge(1f, 1f, 1f, "wedge"),
        ["ramp"] = () => Wedge(1f, 1f, 1f, "ramp"),
        ["coin"] = () => Coin(0.5f, 0.12f, 24, "coin"),
        ["disc"] = () => Disc(0.5f, 24, "disc"),
        ["torus"] = () => Torus(0.4f, 0.1f, 24, 10, "torus"),
        ["arrow"] = () => Arrow(0.3f, 0.7f, 0.6f, 0.35f, 0.05f, "arrow"),
    };

    /// <summary>A named mesh: registered ones first, then the built-in shapes (unit sized). Null when unknown.</summary>
    public static Mesh? Get(string name)
    {
        if (s_named.TryGetValue(name, out var m)) return m;
        if (!s_builtins.TryGetValue(name, out var build)) return null;
        m = build();
        s_named[name] = m;
        return m;
    }

    public static IEnumerable<string> BuiltinNames => s_builtins.Keys;

    /// <summary>Makes a mesh available by name (content and themes refer to meshes by name).</summary>
    public static void Register(Mesh mesh) => s_named[mesh.AssetName] = mesh;

    // ---- generators ------------------------------------------------------------------------

    /// <summary>Axis-aligned box centred on the origin.</summary>
    public static Mesh Box(Vector3 size, string name = "box")
    {
        var b = new MeshBuilder();
        var h = size * 0.5f;
        for (int axis = 0; axis < 3; axis++)
            for (int sign = -1; sign <= 1; sign += 2)
            {
                var n = Axis(axis) * sign;
                var u = Axis((axis + 1) % 3); var v = Axis((axis + 2) % 3);
                var c = n * Comp(h, axis);
                var du = u * Comp(h, (axis + 1) % 3); var dv = v * Comp(h, (axis + 2) % 3);
                int i0 = b.Add(c - du - dv, n, new Vector2(0, 0));
                int i1 = b.Add(c + du - dv, n, new Vector2(1, 0));
                int i2 = b.Add(c + du + dv, n, new Vector2(1, 1));
                int i3 = b.Add(c - du + dv, n, new Vector2(0, 1));
                b.Quad(i0, i1, i2, i3);
            }
        return b.Build(name);
    }

    /// <summary>Box centred on the origin with edges rounded by <paramref name="radius"/>.</summary>
    public static Mesh RoundedBox(Vector3 size, float radius, int cornerSegments = 3, string name = "roundedbox")
    {
        var h = size * 0.5f;
        radius = Math.Clamp(radius, 0f, MathF.Min(h.X, MathF.Min(h.Y, h.Z)));
        cornerSegments = Math.Max(1, cornerSegments);
        if (radius <= 1e-5f) return Box(size, name);
        var inner = h - new Vector3(radius);
        var b = new MeshBuilder();
        for (int axis = 0; axis < 3; axis++)
            for (int sign = -1; sign <= 1; sign += 2)
            {
                int ua = (axis + 1) % 3, va = (axis + 2) % 3;
                var us = Coords(Comp(h, ua), radius, cornerSegments);
                var vs = Coords(Comp(h, va), radius, cornerSegments);
                int start = b.Count;
                for (int j = 0; j < vs.Length; j++)
                    for (int i = 0; i < us.Length; i++)
                    {
                        var p = Axis(axis) * (sign * Comp(h, axis)) + Axis(ua) * us[i] + Axis(va) * vs[j];
                        var clamped = Vector3.Clamp(p, -inner, inner);
                        var d = p - clamped;
                        var n = d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : Axis(axis) * sign;
                        b.Add(clamped + n * radius, n, new Vector2(i / (float)(us.Length - 1), j / (float)(vs.Length - 1)));
                    }
                for (int j = 0; j + 1 < vs.Length; j++)
                    for (int i = 0; i + 1 < us.Length; i++)
                    {
                        int a = start + j * us.Length + i;
                        b.Quad(a, a + 1, a + 1 + us.Length, a + us.Length);
                    }
            }
        return b.Build(name);

        static float[] Coords(float half, float r, int seg)
        {
            var l = new List<float>();
            for (int i = 0; i <= seg; i++) l.Add(-half + r * (1f - MathF.Cos(MathF.PI / 2 * i / seg)));
            for (int i = seg; i >= 0; i--) l.Add(half - r * (1f - MathF.Cos(MathF.PI / 2 * i / seg)));
            // The two middle samples coincide when the face has no flat part.
            for (int i = l.Count - 1; i > 0; i--) if (MathF.Abs(l[i] - l[i - 1]) < 1e-6f) l.RemoveAt(i);
            return l.ToArray();
        }
    }

    /// <summary>UV sphere centred on the origin.</summary>
    public static Mesh Sphere(float radius, int rings = 16, int slices = 24, string name = "sphere")
    {
        rings = Math.Max(2, rings); slices = Math.Max(3, slices);
        var b = new MeshBuilder();
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings;
            for (int s = 0; s <= slices; s++)
            {
                float th = 2 * MathF.PI * s / slices;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(th));
                b.Add(n * radius, n, new Vector2(s / (float)slices, r / (float)rings));
            }
        }
        int row = slices + 1;
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < slices; s++)
            {
                int a = r * row + s;
                if (r > 0) b.Tri(a, a + 1, a + row + 1);
                if (r < rings - 1) b.Tri(a, a + row + 1, a + row);
            }
        return b.Build(name);
    }

    /// <summary>Cylinder along Y centred on the origin, with flat caps.</summary>
    public static Mesh Cylinder(float radius, float height, int segments = 24, string name = "cylinder")
    {
        var b = new MeshBuilder();
        Tube(b, radius, height, Math.Max(3, segments), Vector3.UnitY);
        return b.Build(name);
    }

    /// <summary>A coin: a short cylinder whose faces look along ±Z, so it stands upright and spins about Y.</summary>
    public static Mesh Coin(float radius, float thickness, int segments = 24, string name = "coin")
    {
        var b = new MeshBuilder();
        Tube(b, radius, thickness, Math.Max(3, segments), Vector3.UnitZ);
        return b.Build(name);
    }

    static void Tube(MeshBuilder b, float radius, float height, int segments, Vector3 axis)
    {
        // Built along Y, then turned to the requested axis.
        var rot = axis == Vector3.UnitY ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        float hh = height * 0.5f;
        int start = b.Count;
        for (int s = 0; s <= segments; s++)
        {
            float th = 2 * MathF.PI * s / segments;
            var n = new Vector3(MathF.Cos(th), 0, MathF.Sin(th));
            b.Add(R(n * radius + new Vector3(0, -hh, 0)), R(n), new Vector2(s / (float)segments, 0));
            b.Add(R(n * radius + new Vector3(0, hh, 0)), R(n), new Vector2(s / (float)segments, 1));
        }
        for (int s = 0; s < segments; s++) { int a = start + s * 2; b.Quad(a, a + 2, a + 3, a + 1); }
        for (int cap = -1; cap <= 1; cap += 2)
        {
            var n = new Vector3(0, cap, 0);
            int c = b.Add(R(n * hh), R(n), new Vector2(0.5f, 0.5f));
            int ring = b.Count;
            for (int s = 0; s < segments; s++)
            {
                float th = 2 * MathF.PI * s / segments;
                var d = new Vector3(MathF.Cos(th), 0, MathF.Sin(th));
                b.Add(R(d * radius + n * hh), R(n), new Vector2(0.5f + d.X * 0.5f, 0.5f + d.Z * 0.5f));
            }
            for (int s = 0; s < segments; s++) b.Tri(c, ring + s, ring + (s + 1) % segments);
        }
        Vector3 R(Vector3 v) => Vector3.Transform(v, rot);
    }

    /// <summary>Flat grid in the XZ plane facing +Y, centred on the origin.</summary>
    public static Mesh Plane(float width, float length, int resX = 1, int resZ = 1, string name = "plane")
    {
        resX = Math.Max(1, resX); resZ = Math.Max(1, resZ);
        var b = new MeshBuilder();
        for (int z = 0; z <= resZ; z++)
            for (int x = 0; x <= resX; x++)
                b.Add(new Vector3((x / (float)resX - 0.5f) * width, 0, (z / (float)resZ - 0.5f) * length), Vector3.UnitY,
                    new Vector2(x / (float)resX, z / (float)resZ));
        for (int z = 0; z < resZ; z++)
            for (int x = 0; x < resX; x++)
            {
                int a = z * (resX + 1) + x;
                b.Quad(a, a + 1, a + resX + 2, a + resX + 1);
            }
        return b.Build(name);
    }

    /// <summary>Flat disc in the XZ plane facing +Y.</summary>
    public static Mesh Disc(float radius, int segments = 24, string name = "disc")
    {
        segments = Math.Max(3, segments);
        var b = new MeshBuilder();
        int c = b.Add(Vector3.Zero, Vector3.UnitY, new Vector2(0.5f, 0.5f));
        for (int s = 0; s < segments; s++)
        {
            float th = 2 * MathF.PI * s / segments;
            b.Add(new Vector3(MathF.Cos(th), 0, MathF.Sin(th)) * radius, Vector3.UnitY, new Vector2(0.5f + MathF.Cos(th) * 0.5f, 0.5f + MathF.Sin(th) * 0.5f));
        }
        for (int s = 0; s < segments; s++) b.Tri(c, 1 + s, 1 + (s + 1) % segments);
        return b.Build(name);
    }

    /// <summary>A ramp: the base lies at y = 0 centred in X and Z, the slope rises towards +Z to <paramref name="height"/>.</summary>
    public static Mesh Wedge(float width, float height, float length, string name = "wedge")
    {
        float w = width * 0.5f, l = length * 0.5f;
        var A = new Vector3(-w, 0, -l); var B = new Vector3(w, 0, -l); var C = new Vector3(-w, 0, l);
        var D = new Vector3(w, 0, l); var E = new Vector3(-w, height, l); var F = new Vector3(w, height, l);
        var b = new MeshBuilder();
        b.FlatQuad(A, E, F, B);   // slope
        b.FlatQuad(C, D, F, E);   // back wall
        b.FlatQuad(A, B, D, C);   // bottom
        b.FlatTri(A, C, E);       // left side
        b.FlatTri(B, F, D);       // right side
        return b.Build(name);
    }

    /// <summary>Ring in the XZ plane: <paramref name="radius"/> to the tube centre, <paramref name="tube"/> the tube radius.</summary>
    public static Mesh Torus(float radius, float tube, int segments = 24, int sides = 10, string name = "torus")
    {
        segments = Math.Max(3, segments); sides = Math.Max(3, sides);
        var b = new MeshBuilder();
        for (int s = 0; s <= segments; s++)
        {
            float th = 2 * MathF.PI * s / segments;
            var dir = new Vector3(MathF.Cos(th), 0, MathF.Sin(th));
            for (int k = 0; k <= sides; k++)
            {
                float ph = 2 * MathF.PI * k / sides;
                var n = dir * MathF.Cos(ph) + Vector3.UnitY * MathF.Sin(ph);
                b.Add(dir * radius + n * tube, n, new Vector2(s / (float)segments, k / (float)sides));
            }
        }
        int row = sides + 1;
        for (int s = 0; s < segments; s++)
            for (int k = 0; k < sides; k++)
            {
                int a = s * row + k;
                b.Quad(a, a + row, a + row + 1, a + 1);
            }
        return b.Build(name);
    }

    /// <summary>A flat arrow lying in the XZ plane, pointing along +Z from the origin, <paramref name="thickness"/> tall.</summary>
    public static Mesh Arrow(float shaftWidth, float shaftLength, float headWidth, float headLength, float thickness, string name = "arrow")
    {
        float sw = shaftWidth * 0.5f, hw = headWidth * 0.5f, tip = shaftLength + headLength;
        Vector2[] o =
        {
            new(-sw, 0), new(-sw, shaftLength), new(-hw, shaftLength), new(0, tip),
            new(hw, shaftLength), new(sw, shaftLength), new(sw, 0),
        };
        var b = new MeshBuilder();
        float y0 = 0, y1 = thickness;
        foreach (var (y, up) in new[] { (y1, Vector3.UnitY), (y0, -Vector3.UnitY) })
        {
            // Shaft and head share the edge o1-o5, so the surface has no T-junctions.
            foreach (var (i, j, k) in s_arrowTris) b.FlatTri(P(o[i], y), P(o[j], y), P(o[k], y), up);
        }
        for (int i = 0; i < o.Length; i++)
        {
            var a = o[i]; var c = o[(i + 1) % o.Length];
            var edge = c - a;
            // The outline runs clockwise in (x, z), so outward is the edge turned to the left.
            var n = Vector3.Normalize(new Vector3(-edge.Y, 0, edge.X));
            b.FlatQuad(P(a, y0), P(c, y0), P(c, y1), P(a, y1), n);
        }
        return b.Build(name);
        static Vector3 P(Vector2 p, float y) => new(p.X, y, p.Y);
    }

    static readonly (int, int, int)[] s_arrowTris = { (0, 1, 5), (0, 5, 6), (1, 2, 3), (1, 3, 5), (5, 3, 4) };

    static Vector3 Axis(int i) => i switch { 0 => Vector3.UnitX, 1 => Vector3.UnitY, _ => Vector3.UnitZ };
    static float Comp(Vector3 v, int i) => i switch { 0 => v.X, 1 => v.Y, _ => v.Z };
}

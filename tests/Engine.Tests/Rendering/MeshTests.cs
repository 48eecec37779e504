/*
 * Tests of the mesh generators, the lookup by name and the mesh's own data checks. The closed
 * shapes are built from factories and run through AssertValid, then through a test of their edges
 * and of the volume they enclose, so a hole, a flipped triangle or a wrong size shows up. The
 * built-in meshes go through the same AssertValid by name, while the remaining tests pin down
 * counts, bounds, rejected input, sub-mesh ranges and the report on edited data. Vec3Tolerance
 * supplies the comparison for bounds that carry rounding error.
 */
namespace Tabletop.Engine.Tests.Rendering;

public class MeshTests
{
    /// <summary>
    /// The factories delay building until the test runs. Volumes are those of the ideal shapes: the
    /// wedge is half its box, 2 x 1 x 3 / 2 = 3, and the arrow is a 0.2 x 1 shaft plus a triangle
    /// of 0.5 x 0.6 x 0.5 = 0.15, times the thickness 0.1, so 0.035.
    /// </summary>
    public static TheoryData<string, Func<Mesh>, float> ClosedMeshes => new()
    {
        // name, mesh, expected enclosed volume
        { "box", () => Mesh.Box(new Vector3(2, 3, 4)), 24f },
        { "rounded box", () => Mesh.RoundedBox(new Vector3(2, 2, 2), 0.25f, 4), 8f - RoundedLoss(2, 0.25f) },
        { "sphere", () => Mesh.Sphere(1f, 32, 48), 4f / 3f * MathF.PI },
        { "cylinder", () => Mesh.Cylinder(0.5f, 2f, 64), MathF.PI * 0.25f * 2f },
        { "coin", () => Mesh.Coin(0.5f, 0.1f, 64), MathF.PI * 0.25f * 0.1f },
        { "wedge", () => Mesh.Wedge(2f, 1f, 3f), 3f },
        { "torus", () => Mesh.Torus(1f, 0.25f, 64, 32), 2 * MathF.PI * MathF.PI * 1f * 0.0625f },
        { "arrow", () => Mesh.Arrow(0.2f, 1f, 0.6f, 0.5f, 0.1f), (0.2f * 1f + 0.5f * 0.6f * 0.5f) * 0.1f },
    };

    // Volume a cube of side s loses when its edges and corners are rounded by r.
    static float RoundedLoss(float s, float r)
    {
        // Each of the 12 edges loses a square of side r less a quarter circle, along the straight
        // part s - 2r. For s = 2 and r = 0.25 that is 12 x 0.01341 x 1.5, about 0.241.
        float edgeLoss = 12 * (r * r - MathF.PI * r * r / 4) * (s - 2 * r);
        // Each of the 8 corners loses a cube of side r less an eighth of a ball, about 0.060 in
        // all for r = 0.25, which leaves the rounded box near 7.70.
        float cornerLoss = 8 * (r * r * r - MathF.PI * r * r * r / 6);
        return edgeLoss + cornerLoss;
    }

    [Theory]
    [MemberData(nameof(ClosedMeshes))]
    public void Closed_meshes_are_watertight_wound_outward_and_enclose_their_volume(string name, Func<Mesh> build, float volume)
    {
        var m = build();
        AssertValid(m);
        // Every edge (by position) is used once in each direction: closed, and consistently wound.
        var edges = new Dictionary<(Vector3, Vector3), int>();
        for (int t = 0; t < m.Indices.Length; t += 3)
            for (int e = 0; e < 3; e++)
            {
                // Corners are compared by rounded position, not by index, because faces that meet
                // at a hard edge have separate vertices there. The modulo joins the third corner
                // back to the first.
                var a = Round(m.Vertices[m.Indices[t + e]]); var b = Round(m.Vertices[m.Indices[t + (e + 1) % 3]]);
                edges[(a, b)] = edges.GetValueOrDefault((a, b)) + 1;
            }
        // A missing reverse edge counts as 0 and fails, which is how a hole shows. Two neighbours
        // wound opposite ways use the same direction twice and fail too.
        foreach (var ((a, b), n) in edges)
            Assert.True(edges.GetValueOrDefault((b, a)) == n, $"{name}: edge {a}->{b} used {n} times, reverse {edges.GetValueOrDefault((b, a))}");
        // Positive signed volume means outward winding; the figure checks the geometry too.
        float v = 0;
        // Sums the signed volumes of the tetrahedra between the origin and each triangle. In a
        // closed mesh the parts outside the shape cancel, so the origin need not lie inside it.
        for (int t = 0; t < m.Indices.Length; t += 3)
            v += Vector3.Dot(m.Vertices[m.Indices[t]], Vector3.Cross(m.Vertices[m.Indices[t + 1]], m.Vertices[m.Indices[t + 2]])) / 6f;
        // The 3% margin is for round shapes, whose flat facets enclose slightly less than the true
        // curve.
        Assert.InRange(v, volume * 0.97f, volume * 1.03f);
    }

    static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 4), MathF.Round(v.Y, 4), MathF.Round(v.Z, 4));

    public static TheoryData<string> Builtins()
    {
        var d = new TheoryData<string>();
        foreach (var n in Mesh.BuiltinNames) d.Add(n);
        return d;
    }

    [Theory]
    [MemberData(nameof(Builtins))]
    public void Builtin_meshes_have_unit_normals_that_agree_with_their_winding(string name)
    {
        var m = Mesh.Get(name)!;
        AssertValid(m);
        // Lookup ignores case and hands back the same instance, not a rebuilt mesh.
        Assert.Same(m, Mesh.Get(name.ToUpperInvariant()));
    }

    /// <summary>
    /// Shared by the closed-shape and built-in tests. It needs at least one triangle, normals of
    /// length 1 within 0.001, and triangles that face the way their normals point.
    /// </summary>
    static void AssertValid(Mesh m)
    {
        Assert.True(m.TriangleCount > 0, m.AssetName);
        foreach (var n in m.Normals) Assert.InRange(n.Length(), 0.999f, 1.001f);
        for (int t = 0; t < m.Indices.Length; t += 3)
        {
            int a = m.Indices[t], b = m.Indices[t + 1], c = m.Indices[t + 2];
            var face = Vector3.Cross(m.Vertices[b] - m.Vertices[a], m.Vertices[c] - m.Vertices[a]);
            // The sum of the three corner normals stands for the side the surface should face,
            // which also works for smooth shading. The strict comparison rejects a triangle
            // without area, whose cross product is zero.
            Assert.True(Vector3.Dot(face, m.Normals[a] + m.Normals[b] + m.Normals[c]) > 0, $"{m.AssetName}: triangle {t / 3} winds against its normals");
        }
    }

    /// <summary>
    /// Corners are not shared between flat faces: the box has 6 x 4 = 24 vertices, and the wedge
    /// has 3 quads and 2 triangles, so 12 + 6 = 18 vertices and 6 + 2 = 8 triangles.
    /// </summary>
    [Theory]
    [InlineData("box", 24, 12)]
    [InlineData("wedge", 18, 8)]
    [InlineData("plane", 4, 2)]
    public void Simple_shapes_have_the_expected_counts(string name, int vertices, int triangles)
    {
        var m = Mesh.Get(name)!;
        Assert.Equal((vertices, triangles), (m.Vertices.Length, m.TriangleCount));
    }

    [Fact]
    public void Generators_honour_their_parameters()
    {
        // Size 4 x 6 in 2 x 3 cells: 3 x 4 = 12 vertices and 2 x 3 x 2 = 12 triangles, centred on
        // the origin.
        var plane = Mesh.Plane(4, 6, 2, 3);
        Assert.Equal((12, 12), (plane.Vertices.Length, plane.TriangleCount));
        Assert.All(plane.Normals, n => Assert.Equal(Vector3.UnitY, n));
        Assert.Equal(new Vector3(-2, 0, -3), plane.BoundsMin);

        var cyl = Mesh.Cylinder(0.5f, 2f, 8);
        // With 8 segments the side takes 16 triangles and the two caps 8 each, 32 together.
        Assert.Equal((36, 32), (cyl.Vertices.Length, cyl.TriangleCount));
        Assert.Equal(new Vector3(-0.5f, -1f, -0.5f), cyl.BoundsMin, new Vec3Tolerance(1e-5f));

        // The ramp sits on y = 0 and rises towards +Z.
        var wedge = Mesh.Wedge(2, 1, 4);
        Assert.Equal(0f, wedge.BoundsMin.Y);
        // The filter picks the vertices of the high edge. The length of 4 is centred, so that edge
        // lies at z = 2.
        Assert.All(wedge.Vertices.Where(v => v.Y > 0.5f), v => Assert.Equal(2f, v.Z));

        // Rounding cuts into the box and leaves its outer size as asked.
        var rb = Mesh.RoundedBox(new Vector3(1, 2, 3), 0.2f);
        Assert.Equal(new Vector3(1, 2, 3), rb.BoundsSize, new Vec3Tolerance(1e-4f));
        // A radius past half the smallest side is clamped instead of turning the box inside out.
        var clamped = Mesh.RoundedBox(new Vector3(1, 1, 1), 5f);
        Assert.Equal(Vector3.One, clamped.BoundsSize, new Vec3Tolerance(1e-4f));

        // A coin's thickness runs along Z, so its diameter of 1 shows in Y.
        var coin = Mesh.Coin(0.5f, 0.1f);
        Assert.Equal(0.1f, coin.BoundsSize.Z, 4);
        Assert.Equal(1f, coin.BoundsSize.Y, 4);

        var arrow = Mesh.Arrow(0.2f, 1f, 0.6f, 0.5f, 0.1f);
        // The arrow starts at z = 0, and its tip is at shaft plus head, 1 + 0.5.
        Assert.Equal(1.5f, arrow.BoundsMax.Z, 4);
        Assert.Equal(0f, arrow.BoundsMin.Z, 4);
    }

    [Fact]
    public void Bad_data_is_rejected_and_unknown_names_are_null()
    {
        // In turn: fewer normals than vertices, an index one past the last vertex, and an index
        // count that is not a multiple of three.
        Assert.Throws<ArgumentException>(() => new Mesh("x", new Vector3[3], new Vector3[2], new Vector2[3], new ushort[] { 0, 1, 2 }));
        Assert.Throws<ArgumentException>(() => new Mesh("x", new Vector3[3], new Vector3[3], new Vector2[3], new ushort[] { 0, 1, 3 }));
        Assert.Throws<ArgumentException>(() => new Mesh("x", new Vector3[3], new Vector3[3], new Vector2[3], new ushort[] { 0, 1 }));
        Assert.Null(Mesh.Get("no such mesh"));

        var custom = Mesh.Box(Vector3.One, "test/registered box");
        Mesh.Register(custom);
        Assert.Same(custom, Mesh.Get("test/registered box"));
    }

    [Fact]
    public void Sub_mesh_ranges_cover_the_index_list()
    {
        var m = Mesh.Box(Vector3.One);
        m.SubMeshStarts = new[] { 0, 12 };
        Assert.Equal((0, 12), m.SubMesh(0));
        Assert.Equal((12, 24), m.SubMesh(1));
        // A box has 36 indices, so the second range runs from 12 to the end. A sub-mesh number
        // past the last one gives the last range.
        Assert.Equal((12, 24), m.SubMesh(5));
        // Authored ranges out of order or bounds are clamped to whole triangles.
        m.SubMeshStarts = new[] { 30, 7, 99 };
        Assert.Equal((30, 0), m.SubMesh(0));
        // Start 7 drops to 6, the beginning of its triangle, and the next start, 99, is cut to 36,
        // which leaves 30. The range before it would end ahead of its start at 30, so it is empty.
        Assert.Equal((6, 30), m.SubMesh(1));
        Assert.Equal((36, 0), m.SubMesh(2));
        m.SubMeshStarts = Array.Empty<int>();
        Assert.Equal((0, 36), m.SubMesh(0));
        Assert.Equal(1, m.SubMeshCount);
    }

    [Fact]
    public void Edited_meshes_report_what_is_wrong()
    {
        var m = Mesh.Box(Vector3.One);
        Assert.Null(m.Problem());
        m.Indices[5] = 99;
        Assert.Contains("99", m.Problem());
        // Puts the index back in range, so that the next report can come only from the normals.
        m.Indices[5] = 0;
        m.Normals = new Vector3[3];
        Assert.Contains("differ", m.Problem());
    }
}

internal sealed class Vec3Tolerance(float eps) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= eps;
    /// <summary>
    /// Values within the tolerance must share a hash, and a constant is the simple way to guarantee
    /// that.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}

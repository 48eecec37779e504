using System.Runtime.CompilerServices;

namespace Tabletop.Engine.Tests.Rendering;

/// <summary>How frames look in the real window: smoothed edges, the two lights, painted surfaces, and video
/// memory given back when meshes go.</summary>
public class WindowLookTests : IClassFixture<WindowFixture>
{
    const int W = WindowFixture.W, H = WindowFixture.H;
    readonly WindowFixture m_fixture;

    public WindowLookTests(WindowFixture fixture) => m_fixture = fixture;

    static MeshRenderer Put(Mesh mesh, Material mat, Vector3 pos, Vector3? scale = null, Vector3? euler = null)
    {
        var o = new SceneObject(mesh.AssetName);
        o.Transform.Position = pos;
        o.Transform.LocalScale = scale ?? Vector3.One;
        o.Transform.EulerAngles = euler ?? Vector3.Zero;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterials = new[] { mat };
        return r;
    }

    /// <summary>Grey pixels strictly between black and white: only a smoothed edge makes them here.</summary>
    static int InBetween(PixelImage img)
    {
        int n = 0;
        for (int y = 0; y < img.Height; y++)
            for (int x = 0; x < img.Width; x++)
            {
                var p = img.GetPixel(x, y);
                if (p.R > 30 && p.R < 225) n++;
            }
        return n;
    }

    [DisplayFact]
    public void Edges_are_smoothed_by_multisampling_and_hard_without()
    {
        using var host = m_fixture.NewScene();
        WindowFixture.MakeCamera(new Vector3(0, 0, -6), Vector3.Zero, Color.Black);
        var white = new Material("edge/white", Color.White) { Lit = false };
        // Turned about the view axis so every edge is a slant.
        Put(Mesh.Get("box")!, white, Vector3.Zero, new Vector3(2.5f, 2.5f, 0.1f), new Vector3(0, 0, 27));
        var target = m_fixture.Window.FrameTarget;
        try
        {
            m_fixture.Frame(host);
            var smooth = m_fixture.Frame(host);
            Assert.Equal(WindowHost.DefaultSamples, m_fixture.Window.Samples);
            target.Enabled = false;
            var hard = m_fixture.Frame(host);
            Assert.Equal(0, InBetween(hard));
            // Four slanted edges of about 100 px each: most of their pixels come out part covered.
            Assert.True(InBetween(smooth) > 150, $"{InBetween(smooth)} smoothed edge pixels");
        }
        finally { target.Enabled = true; }
    }

    [DisplayFact]
    public void The_key_light_is_warm_and_the_fill_from_the_other_side_is_cool()
    {
        using var host = m_fixture.NewScene();
        var cam = WindowFixture.MakeCamera(new Vector3(0, 0, -5), Vector3.Zero, Color.Black);
        var sun = new SceneObject("sun").AddComponent<Light>();
        // Travelling towards +X: the key lights the sphere's -X side, the fill its +X side.
        sun.Transform.LookAt(new Vector3(1, -0.3f, 0.2f));
        // Mid grey, so neither side is clipped at white.
        Put(Mesh.Get("sphere")!, new Material("light/grey", new Color(0.5f, 0.5f, 0.5f)), Vector3.Zero, new Vector3(2.4f));
        var img = m_fixture.Frame(host);
        var keySide = At(img, cam, new Vector3(-0.95f, 0.1f, -0.3f));
        var fillSide = At(img, cam, new Vector3(0.95f, 0.1f, -0.3f));
        Assert.True(keySide.R > keySide.B + 12, $"key side {keySide}, fill side {fillSide}");
        Assert.True(fillSide.B > fillSide.R + 10, $"fill side {fillSide}");
        Assert.True(keySide.R > fillSide.R + 40, $"key side {keySide} against fill side {fillSide}");
    }

    [DisplayFact]
    public void A_far_reaching_shadow_darkens_the_floor_under_a_table_top_and_keeps_its_shape()
    {
        // A long top (or a round one) 4 m over a white floor, seen from the side and low, so the floor under it
        // shows. Only a caster given the longer reach shades it; its rim stays narrow past the ends however long.
        foreach (var (mesh, reach, shaded) in new[] { ("box", 10f, true), ("box", 0f, false), ("cylinder", 10f, true) })
        {
            using var host = m_fixture.NewScene();
            var cam = WindowFixture.MakeCamera(new Vector3(0, 0.8f, -25), Vector3.Zero, Color.Black);
            var floor = Put(Mesh.Get("plane")!, new Material("look/floor", Color.White), Vector3.Zero, new Vector3(60, 1, 80));
            floor.Materials[0]!.Lit = false;
            // A round top is 8 m across, its rim well short of the ends of the long one.
            var size = mesh == "box" ? new Vector3(8, 0.2f, 20) : new Vector3(8, 0.2f, 8);
            var top = Put(Mesh.Get(mesh)!, new Material("look/top", Color.Blue), new Vector3(0, 4.1f, 0), size);
            top.Materials[0]!.Lit = false;
            top.CastsBlobShadow = true;
            top.BlobShadowReach = reach;
            var img = m_fixture.Frame(host);
            var under = At(img, cam, new Vector3(0, 0, 0));
            var open = At(img, cam, new Vector3(12, 0, 0));
            var pastEnd = At(img, cam, new Vector3(0, 0, -14));
            if (shaded) Assert.True(under.R < open.R - 30, $"{mesh}, reach {reach}: under the top {under}, open floor {open}");
            else Assert.True(Math.Abs(under.R - open.R) < 8, $"{mesh}, reach {reach}: under the top {under}, open floor {open}");
            Assert.True(Math.Abs(pastEnd.R - open.R) < 8, $"{mesh}, reach {reach}: 4 m past the long top's end {pastEnd}, open floor {open}");
        }
    }

    static (byte R, byte G, byte B, byte A) At(PixelImage img, Camera cam, Vector3 world)
    {
        var p = cam.WorldToScreenPoint(world);
        return img.GetPixel(Math.Clamp((int)p.X, 0, W - 1), Math.Clamp(H - 1 - (int)p.Y, 0, H - 1));
    }

    [DisplayFact]
    public void A_painted_surface_repeats_in_metres_of_its_object()
    {
        using var host = m_fixture.NewScene();
        WindowFixture.MakeCamera(new Vector3(0, 8, -0.01f), Vector3.Zero, Color.Black);
        var checker = SurfaceTextures.ResolveMaterial("Surface/Checker")!;
        var floor = Put(Mesh.Get("plane")!, checker, Vector3.Zero, new Vector3(40, 1, 40));
        floor.Materials[0]!.Lit = false;
        var img = m_fixture.Frame(host);
        // Cream and slate tiles 1.5 m wide across the ~9 m the camera sees: several changes along a row. Laid by
        // the mesh's own 0..1 coordinates instead, the 40 m plane would show under one tile here.
        int most = 0;
        for (int y = H / 8; y < H; y += H / 8)
        {
            int changes = 0;
            bool? wasLight = null;
            for (int x = 0; x < W; x++)
            {
                var p = img.GetPixel(x, y);
                int l = (p.R + p.G + p.B) / 3;
                if (l > 130 && l < 190) continue;   // grout and filtered borders
                bool light = l >= 190;
                if (wasLight is bool w && w != light) changes++;
                wasLight = light;
            }
            most = Math.Max(most, changes);
        }
        Assert.True(most >= 4, $"{most} changes between light and dark tiles along a row");
    }

    [DisplayFact]
    public void Released_and_dropped_meshes_give_back_their_video_memory()
    {
        using var host = m_fixture.NewScene();
        WindowFixture.MakeCamera(new Vector3(0, 2, -6), Vector3.Zero, Color.Black);
        var window = m_fixture.Window;
        m_fixture.Frame(host);
        // Meshes earlier tests dropped are collected now, so the count below is this test's alone.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        window.ReleaseUnreachableMeshes();
        int before = window.UploadedMeshCount;

        var kept = Mesh.RoundedBox(new Vector3(1, 1, 1), 0.2f, 2, "look/kept");
        var keptObject = Put(kept, Material.Default, new Vector3(-1, 0, 0)).SceneObject;
        m_fixture.Frame(host);
        Assert.Equal(before + 1, window.UploadedMeshCount);
        keptObject.SetActive(false);
        kept.ReleaseGpu();
        m_fixture.Frame(host);
        Assert.Equal(before, window.UploadedMeshCount);

        // A level rebuilt again and again: each build makes a new mesh and drops the last one.
        var rebuilt = Put(Mesh.Get("box")!, Material.Default, new Vector3(1, 0, 0));
        for (int i = 0; i < 4; i++)
        {
            Rebuild(rebuilt, i);
            m_fixture.Frame(host);
        }
        Assert.Equal(before + 4, window.UploadedMeshCount);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.Equal(3, window.ReleaseUnreachableMeshes());
        Assert.Equal(before + 1, window.UploadedMeshCount);
    }

    // Out of line, so no local of the test method keeps a dropped mesh reachable.
    [MethodImpl(MethodImplOptions.NoInlining)]
    static void Rebuild(MeshRenderer r, int i) => r.Mesh = Mesh.Box(new Vector3(0.5f + i * 0.1f), "look/rebuilt" + i);
}

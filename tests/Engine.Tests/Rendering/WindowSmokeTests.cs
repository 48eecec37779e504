using System.Numerics;
using Tabletop.Engine;
using Xunit;

namespace Tabletop.Engine.Tests.Rendering;

/// <summary>Runs only where an X display answers; elsewhere the test is skipped with the reason.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    // Asked once, so every test of a run agrees.
    static readonly Lazy<bool> s_display = new(WindowHost.CanOpenWindow);

    public DisplayFactAttribute()
    {
        if (!s_display.Value) Skip = "no X display to open a window on (run under xvfb-run for the pixel checks)";
    }
}

/// <summary>The one window of this test process: opened on first use, closed when the process ends.</summary>
public sealed class WindowFixture
{
    public const int W = 320, H = 240;
    static WindowHost? s_host;

    public WindowHost Window
    {
        get
        {
            if (s_host is not null) return s_host;
            s_host = new WindowHost(W, H, "render smoke", vsync: false);
            AppDomain.CurrentDomain.ProcessExit += (_, _) => s_host?.Dispose();
            return s_host;
        }
    }
}

public class WindowSmokeTests : IClassFixture<WindowFixture>
{
    const int W = WindowFixture.W, H = WindowFixture.H;
    readonly WindowFixture m_fixture;

    public WindowSmokeTests(WindowFixture fixture) => m_fixture = fixture;

    HeadlessHost NewScene()
    {
        _ = m_fixture.Window; // the window first: resetting the loop afterwards is what the App does too
        return new HeadlessHost(screenWidth: W, screenHeight: H);
    }

    static Camera MakeCamera(Vector3 pos, Vector3 lookAt, Color clear)
    {
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.Transform.Position = pos;
        cam.Transform.LookAt(lookAt);
        cam.ClearColor = clear;
        return cam;
    }

    static MeshRenderer Put(string mesh, Color c, Vector3 pos, Vector3? scale = null)
    {
        var o = new SceneObject(mesh);
        o.Transform.Position = pos;
        o.Transform.LocalScale = scale ?? Vector3.One;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Get(mesh);
        r.SharedMaterials = new[] { new Material("m", c) };
        return r;
    }

    PixelImage Frame(HeadlessHost host)
    {
        host.Step();
        PixelImage? shot = null;
        Screenshots.CaptureScreen(img => shot = img);
        m_fixture.Window.DrawFrame();
        Assert.NotNull(shot);
        return shot!;
    }

    static (byte R, byte G, byte B, byte A) At(PixelImage img, Camera cam, Vector3 world)
    {
        var p = cam.WorldToScreenPoint(world);
        return img.GetPixel((int)p.X, H - 1 - (int)p.Y);
    }

    [DisplayFact]
    public void WorldXIsOnTheRightAndMeshesAreLitInTheirColours()
    {
        using var host = NewScene();
        var cam = MakeCamera(new Vector3(0, 0, -6), Vector3.Zero, Color.Black);
        var sun = new SceneObject("sun").AddComponent<Light>();
        sun.Transform.LookAt(new Vector3(0, -1, 1));
        Put("box", Color.Red, new Vector3(1.5f, 0, 0));
        Put("sphere", Color.Blue, new Vector3(-1.5f, 0, 0));
        var img = Frame(host);

        var right = At(img, cam, new Vector3(1.5f, 0, -0.5f));
        var left = At(img, cam, new Vector3(-1.5f, 0, -0.5f));
        Assert.True(right.R > 120 && right.G < 60 && right.B < 60, $"right of centre: {right}");
        Assert.True(left.B > 120 && left.R < 60 && left.G < 60, $"left of centre: {left}");
        Assert.Equal(((byte)0, (byte)0, (byte)0), (img.GetPixel(2, 2).R, img.GetPixel(2, 2).G, img.GetPixel(2, 2).B));
        Assert.True(right.R > 0.3 * 255, "lit above ambient");
    }

    [DisplayFact]
    public void ManyCopiesOfAMeshAreBatchedAndKeepTheirOwnColours()
    {
        using var host = NewScene();
        var cam = MakeCamera(new Vector3(0, 0, -12), Vector3.Zero, Color.Black);
        for (int i = 0; i < 20; i++)
            Put("box", i < 10 ? Color.Green : Color.Red, new Vector3(-4.75f + i * 0.5f, 0, 0), new Vector3(0.4f));
        for (int i = 0; i < 5; i++) Put("box", Color.White, new Vector3(i, 0, -30));   // behind the camera
        var img = Frame(host);
        Assert.True(m_fixture.Window.LastDrawCalls < 20, $"{m_fixture.Window.LastDrawCalls} draw calls");
        Assert.Equal(5, m_fixture.Window.LastCulled);
        var a = At(img, cam, new Vector3(-4.75f, 0, -0.2f));
        var b = At(img, cam, new Vector3(4.75f, 0, -0.2f));
        Assert.True(a.G > 100 && a.R < 60, $"first box {a}");
        Assert.True(b.R > 100 && b.G < 60, $"last box {b}");
    }

    [DisplayFact]
    public void ShadowsParticlesAndOutlinesShowWhereExpected()
    {
        using var host = NewScene();
        var cam = MakeCamera(new Vector3(0, 8, -0.01f), Vector3.Zero, Color.Black);
        var floor = Put("plane", Color.White, Vector3.Zero, new Vector3(20, 1, 20));
        floor.Materials[0]!.Lit = false;
        var box = Put("box", Color.Blue, new Vector3(-2, 1.5f, 0), new Vector3(1, 1, 1));
        box.CastsBlobShadow = true;
        box.Materials[0]!.Lit = false;
        var fx = cam.SceneObject.AddComponent<OutlineEffect>();
        fx.Targets.Add(box.SceneObject);
        fx.OutlineColor = Color.Green;
        fx.Width = 3;

        var img = Frame(host);
        // The blob lies on the floor beside the box, seen from above (the box hides its centre).
        var shade = At(img, cam, new Vector3(-2.7f, 0, 0));
        var open = At(img, cam, new Vector3(3, 0, 3));
        Assert.True(shade.R < open.R - 20, $"shadow {shade} vs floor {open}");
        // Just outside the box's top edge in the image: outline colour.
        var p = cam.WorldToScreenPoint(new Vector3(-2, 2f, 0.5f));
        bool outlined = false;
        for (int dy = 1; dy <= 4; dy++)
        {
            var px = img.GetPixel((int)p.X, H - 1 - (int)p.Y - dy);
            outlined |= px.G > 200 && px.R < 80 && px.B < 80;
        }
        Assert.True(outlined, "no outline pixels above the box");

        // Sparks over a black area.
        floor.SceneObject.SetActive(false);
        var sparks = new SceneObject("sparks").AddComponent<ParticleSystem>();
        sparks.Transform.Position = new Vector3(2, 0, 0);
        sparks.Additive = true;
        sparks.StartSpeed = 0f;
        sparks.StartSize = 0.6f;
        sparks.Shape = ParticleShape.Sphere;
        sparks.ShapeRadius = 0.2f;
        sparks.Emit(20);
        var badge = new SceneObject("badge").AddComponent<SpriteBillboard>();
        badge.Transform.Position = new Vector3(0, 1, -2);
        badge.Color = Color.Yellow;
        img = Frame(host);
        var spark = At(img, cam, new Vector3(2, 0, 0));
        Assert.True(spark.R > 150 && spark.G > 150, $"spark {spark}");
        var b = At(img, cam, new Vector3(0, 1, -2));
        Assert.True(b.R > 200 && b.G > 200 && b.B < 60, $"billboard {b}");
    }

    [DisplayFact]
    public void ALaterCameraDrawsItsLayersInItsViewportOverTheFirst()
    {
        using var host = NewScene();
        var main = MakeCamera(new Vector3(0, 0, -6), Vector3.Zero, Color.Black);
        main.CullingMask = 1;
        var overlay = MakeCamera(new Vector3(0, 0, -6), Vector3.Zero, Color.Black);
        overlay.Depth = 1;
        overlay.ClearToColor = false;
        overlay.CullingMask = 1 << 8;
        overlay.Viewport = new Vector4(0.5f, 0, 0.5f, 1);
        Put("box", Color.Red, Vector3.Zero, new Vector3(6, 6, 1)).Materials[0]!.Lit = false;
        var hidden = Put("sphere", Color.Green, new Vector3(0, 0, 3), new Vector3(2, 2, 2));
        hidden.Materials[0]!.Lit = false;
        hidden.SceneObject.Layer = 8;   // behind the box, but the overlay starts with fresh depth
        var img = Frame(host);

        var overlayCentre = img.GetPixel(W * 3 / 4, H / 2);
        var mainLeft = img.GetPixel(W / 4 + 10, H / 2);
        Assert.True(overlayCentre.G > 200 && overlayCentre.R < 50, $"overlay centre {overlayCentre}");
        Assert.True(mainLeft.R > 200 && mainLeft.G < 50, $"main camera's half {mainLeft}");
    }

    [DisplayFact]
    public void ABrokenMeshIsReportedOnceAndTheRestStillDraws()
    {
        using var host = NewScene();
        using var log = Log.Capture();
        var cam = MakeCamera(new Vector3(0, 0, -6), Vector3.Zero, Color.Black);
        var broken = Mesh.Box(Vector3.One, "broken box");
        broken.Indices[0] = 500;
        broken.MarkChanged();
        Put("box", Color.Red, new Vector3(1.5f, 0, 0)).Mesh = broken;
        Put("box", Color.Green, new Vector3(-1.5f, 0, 0)).Materials[0]!.Lit = false;
        Frame(host);
        var img = Frame(host);
        Assert.Equal(1, log.Entries.Count(e => e.Level == LogLevel.Error && e.Message.Contains("broken box")));
        Assert.True(At(img, cam, new Vector3(-1.5f, 0, -0.5f)).G > 200);
        Assert.Equal((byte)0, At(img, cam, new Vector3(1.5f, 0, -0.5f)).R);
    }

    [DisplayFact]
    public void AMirroredMeshShowsTheSideItsNormalsNowFace()
    {
        using var host = NewScene();
        var below = MakeCamera(new Vector3(0, -5, 0), Vector3.Zero, Color.Black);
        below.Transform.EulerAngles = new Vector3(-90, 0, 0);   // looking straight up
        // Scaled by -1 in Y, the one-sided plane faces down.
        Put("plane", Color.Green, Vector3.Zero, new Vector3(10, -1, 10)).Materials[0]!.Lit = false;
        var img = Frame(host);
        Assert.True(img.GetPixel(W / 2, H / 2).G > 200, $"seen from below: {img.GetPixel(W / 2, H / 2)}");
        below.Transform.Position = new Vector3(0, 5, 0);
        below.Transform.EulerAngles = new Vector3(90, 0, 0);
        img = Frame(host);
        Assert.Equal((byte)0, img.GetPixel(W / 2, H / 2).G);
    }

    [DisplayFact]
    public void TexturesAreDrawnAndRefreshedAfterAChange()
    {
        using var host = NewScene();
        var cam = MakeCamera(new Vector3(0, 0, -4), Vector3.Zero, Color.Black);
        var pixels = new PixelImage(2, 2);
        pixels.Fill(0, 0, 255);
        var tex = new TextureAsset("test/blue", pixels) { Smooth = false };
        var r = Put("box", Color.White, Vector3.Zero, new Vector3(2, 2, 2));
        r.Materials[0]!.Texture = tex;
        r.Materials[0]!.Lit = false;
        var img = Frame(host);
        Assert.Equal(((byte)0, (byte)0, (byte)255), (img.GetPixel(W / 2, H / 2).R, img.GetPixel(W / 2, H / 2).G, img.GetPixel(W / 2, H / 2).B));
        pixels.Fill(255, 128, 0);
        tex.MarkChanged();
        img = Frame(host);
        Assert.Equal(((byte)255, (byte)128, (byte)0), (img.GetPixel(W / 2, H / 2).R, img.GetPixel(W / 2, H / 2).G, img.GetPixel(W / 2, H / 2).B));
    }

    [DisplayFact]
    public void RunSavesItsLastFrameToTheExactPath()
    {
        using var host = NewScene();
        MakeCamera(new Vector3(0, 0, -4), Vector3.Zero, Color.Red);
        var dir = Path.Combine(Path.GetTempPath(), "run-shot-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var path = Path.Combine(dir, "last.png");
            int frames = Time.FrameCount;
            Assert.Equal(0, m_fixture.Window.Run(3, path));
            Assert.Equal(frames + 3, Time.FrameCount);
            var png = File.ReadAllBytes(path);
            Assert.Equal(Png.Signature.ToArray(), png[..8]);
            Assert.Equal(W, (png[16] << 24) | (png[17] << 16) | (png[18] << 8) | png[19]);
        }
        finally { Directory.Delete(dir, true); }
    }

    [DisplayFact]
    public void ACameraRenderedAloneKeepsItsKeyColourBackground()
    {
        using var host = NewScene();
        var cam = MakeCamera(new Vector3(0, 0, -5), Vector3.Zero, new Color(1, 0, 1, 0));
        Put("box", Color.White, Vector3.Zero, new Vector3(2, 2, 2));
        host.Step();
        PixelImage? shot = null;
        Screenshots.RenderCamera(cam, 64, 48, img => shot = img);
        m_fixture.Window.DrawFrame();
        Assert.NotNull(shot);
        Assert.Equal((64, 48), (shot!.Width, shot.Height));
        Assert.Equal(((byte)255, (byte)0, (byte)255, (byte)0), shot.GetPixel(1, 1));
        Assert.Equal((byte)255, shot.GetPixel(32, 24).A);
        Assert.True(shot.GetPixel(32, 24).G > 60);
    }

    [DisplayFact]
    public void SteadyFramesDrawWithoutAllocating()
    {
        using var host = NewScene();
        MakeCamera(new Vector3(0, 4, -8), Vector3.Zero, Color.Gray);
        new SceneObject("sun").AddComponent<Light>().Transform.LookAt(new Vector3(1, -2, 1));
        for (int i = 0; i < 40; i++)
        {
            var r = Put(i % 3 == 0 ? "sphere" : "roundedbox", new Color(i / 40f, 0.5f, 0.3f, i % 7 == 0 ? 0.5f : 1f), new Vector3(i % 8 - 4, 0.5f, i / 8));
            r.CastsBlobShadow = i % 2 == 0;
        }
        Put("plane", Color.White, Vector3.Zero, new Vector3(20, 1, 20));
        var ps = new SceneObject("fx").AddComponent<ParticleSystem>();
        ps.RateOverTime = 100f;
        ps.ColorOverLifetime = ColorGradient.FadeOut(Color.White);
        var outline = Camera.Main!.SceneObject.AddComponent<OutlineEffect>();
        outline.Targets.Add(GameLoop.FindObject("sphere")!);
        Input.Source = new RaylibInput();   // the window's own input, sampled every frame
        for (int i = 0; i < 30; i++) { host.Step(); m_fixture.Window.DrawFrame(); }
        long before = GC.GetAllocatedBytesForCurrentThread();
        long step = 0, draw = 0;
        for (int i = 0; i < 30; i++) { long a = GC.GetAllocatedBytesForCurrentThread(); host.Step(); long b = GC.GetAllocatedBytesForCurrentThread(); m_fixture.Window.DrawFrame(); draw += GC.GetAllocatedBytesForCurrentThread() - b; step += b - a; }
        Assert.Equal((0L, 0L), (step, draw));
    }
}

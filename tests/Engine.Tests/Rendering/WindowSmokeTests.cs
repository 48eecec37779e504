/*
 * Draws small scenes in a real window and checks the pixels that come back, along with draw calls,
 * log entries, a saved picture and bytes allocated per frame. The fixture supplies the window, a
 * fresh loop for a test, a camera helper and Frame, which steps the loop before it draws. A test
 * builds its scene after NewScene, calls Frame, then turns world points into pixels through the
 * camera and compares colours. The allocation tests step and draw by hand instead, warming up
 * first so that only steady frames are measured. The last part builds a full UI and drives it with
 * scripted pointer input.
 */
using Tabletop.Engine.UI;

namespace Tabletop.Engine.Tests.Rendering;

/// <summary>The one window of this test process: opened on first use, closed when the process ends.</summary>
public sealed class WindowFixture
{
    /// <summary>
    /// The UI test reuses these numbers as its canvas size, so one UI unit is one pixel there.
    /// Sample points in the tests are chosen for this size, so a change here moves them.
    /// </summary>
    public const int W = 320, H = 240;

    /// <summary>
    /// Nothing is kept here: each read asks WindowTests for the window again, with the same size
    /// and title.
    /// </summary>
    public WindowHost Window => WindowTests.Window(W, H, "render smoke");

    /// <summary>A fresh loop drawing into this window's size; the window first, as the App opens it before resetting the loop.</summary>
    public HeadlessHost NewScene()
    {
        // The value is discarded because only the effect of reading the property matters: the
        // window is open before the loop is built.
        _ = Window;
        return new HeadlessHost(screenWidth: W, screenHeight: H);
    }

    public static Camera MakeCamera(Vector3 pos, Vector3 lookAt, Color clear)
    {
        var cam = new SceneObject("cam").AddComponent<Camera>();
        // The position is set before LookAt, because the direction to the target depends on where
        // the camera stands.
        cam.Transform.Position = pos;
        cam.Transform.LookAt(lookAt);
        cam.ClearColor = clear;
        return cam;
    }

    /// <summary>Steps the loop once and draws it into the window; the picture of that frame.</summary>
    public PixelImage Frame(HeadlessHost host)
    {
        // Stepping comes first, so the picture shows the scene after this frame's updates and not
        // the state before them.
        host.Step();
        return WindowTests.Frame(Window);
    }
}

/// <summary>
/// xUnit makes a new instance of this class for each test but passes them the same fixture. Tests
/// within one class run one after another, so two of them never draw into the window at the same
/// time.
/// </summary>
public class WindowSmokeTests : IClassFixture<WindowFixture>
{
    const int W = WindowFixture.W, H = WindowFixture.H;
    readonly WindowFixture m_fixture;

    public WindowSmokeTests(WindowFixture fixture) => m_fixture = fixture;

    /// <summary>
    /// Builds an object named after its mesh, which lets a test find it by that name later. The
    /// material is new on each call, so switching off its lighting or giving it a texture leaves
    /// other objects alone. A null scale means full size, not zero.
    /// </summary>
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

    /// <summary>
    /// Reads the picture where a world point appears. Nothing is clamped, so the point must project
    /// inside the picture, and whatever is nearest to the camera along that line is what gets read.
    /// </summary>
    static (byte R, byte G, byte B, byte A) At(PixelImage img, Camera cam, Vector3 world)
    {
        var p = cam.WorldToScreenPoint(world);
        // Screen points count y upwards while picture rows count downwards: a screen y of 0
        // becomes row 239, and 239 becomes row 0.
        return img.GetPixel((int)p.X, H - 1 - (int)p.Y);
    }

    /// <summary>
    /// The camera looks along +Z from z = -6, so a positive world x has to land on the right. Red
    /// and blue are put on opposite sides, so a flipped picture fails on colour and not just on
    /// position.
    /// </summary>
    [DisplayFact]
    public void World_x_is_on_the_right_and_meshes_are_lit_in_their_colours()
    {
        using var host = m_fixture.NewScene();
        var cam = WindowFixture.MakeCamera(new Vector3(0, 0, -6), Vector3.Zero, Color.Black);
        var sun = new SceneObject("sun").AddComponent<Light>();
        // Seen from the origin, the look target is also the light's direction: downwards and away
        // from the camera, so it strikes the sides the camera sees.
        sun.Transform.LookAt(new Vector3(0, -1, 1));
        Put("box", Color.Red, new Vector3(1.5f, 0, 0));
        Put("sphere", Color.Blue, new Vector3(-1.5f, 0, 0));
        var img = m_fixture.Frame(host);

        // Both meshes are one unit across, so z = -0.5 is the front of the box and the nearest
        // point of the sphere.
        var right = At(img, cam, new Vector3(1.5f, 0, -0.5f));
        var left = At(img, cam, new Vector3(-1.5f, 0, -0.5f));
        Assert.True(right.R > 120 && right.G < 60 && right.B < 60, $"right of centre: {right}");
        Assert.True(left.B > 120 && left.R < 60 && left.G < 60, $"left of centre: {left}");
        // A pixel near the corner lies outside both meshes and must still hold the black clear
        // colour.
        Assert.Equal(((byte)0, (byte)0, (byte)0), (img.GetPixel(2, 2).R, img.GetPixel(2, 2).G, img.GetPixel(2, 2).B));
        Assert.True(right.R > 0.3 * 255, "lit above ambient");
    }

    /// <summary>
    /// Twenty visible boxes share one mesh but have separate materials. Fewer than 20 draw calls
    /// shows that copies were drawn together, and the colours of the first and last box show that
    /// batching did not mix them up.
    /// </summary>
    [DisplayFact]
    public void Many_copies_of_a_mesh_are_batched_and_keep_their_own_colours()
    {
        using var host = m_fixture.NewScene();
        var cam = WindowFixture.MakeCamera(new Vector3(0, 0, -12), Vector3.Zero, Color.Black);
        // Boxes 0.4 wide stand 0.5 apart, from x = -4.75 to -4.75 + 19 * 0.5 = 4.75, so neighbours
        // don't touch. The first ten are green and the rest red.
        for (int i = 0; i < 20; i++)
            Put("box", i < 10 ? Color.Green : Color.Red, new Vector3(-4.75f + i * 0.5f, 0, 0), new Vector3(0.4f));
        for (int i = 0; i < 5; i++) Put("box", Color.White, new Vector3(i, 0, -30));   // behind the camera
        var img = m_fixture.Frame(host);
        Assert.True(m_fixture.Window.LastDrawCalls < 20, $"{m_fixture.Window.LastDrawCalls} draw calls");
        // Exactly five means that the boxes behind the camera were skipped and none of the twenty
        // in front was.
        Assert.Equal(5, m_fixture.Window.LastCulled);
        var a = At(img, cam, new Vector3(-4.75f, 0, -0.2f));
        var b = At(img, cam, new Vector3(4.75f, 0, -0.2f));
        Assert.True(a.G > 100 && a.R < 60, $"first box {a}");
        Assert.True(b.R > 100 && b.G < 60, $"last box {b}");
    }

    [DisplayFact]
    public void Shadows_particles_and_outlines_show_where_expected()
    {
        using var host = m_fixture.NewScene();
        // The slight offset in z keeps the view from being exactly vertical, which would leave
        // LookAt no clear up direction. It also makes +Z point up in the picture.
        var cam = WindowFixture.MakeCamera(new Vector3(0, 8, -0.01f), Vector3.Zero, Color.Black);
        var floor = Put("plane", Color.White, Vector3.Zero, new Vector3(20, 1, 20));
        floor.Materials[0]!.Lit = false;
        var box = Put("box", Color.Blue, new Vector3(-2, 1.5f, 0), new Vector3(1, 1, 1));
        box.CastsBlobShadow = true;
        box.Materials[0]!.Lit = false;
        var fx = cam.SceneObject.AddComponent<OutlineEffect>();
        fx.Targets.Add(box.SceneObject);
        fx.OutlineColor = Color.Green;
        fx.Width = 3;

        var img = m_fixture.Frame(host);
        // The blob lies on the floor beside the box, seen from above (the box hides its centre).
        var shade = At(img, cam, new Vector3(-2.7f, 0, 0));
        var open = At(img, cam, new Vector3(3, 0, 3));
        Assert.True(shade.R < open.R - 20, $"shadow {shade} vs floor {open}");
        // Just outside the box's top edge in the image: outline colour.
        var p = cam.WorldToScreenPoint(new Vector3(-2, 2f, 0.5f));
        // Starts at the far edge of the box's top, which is its upper edge in the picture, and
        // looks one to four pixels above it. One green pixel is enough, so rounding of the
        // projected edge does not decide the result.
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
        // With no speed the particles stay within 0.2 of the emitter, so they overlap at the
        // sampled point and their additive colours build up there.
        sparks.StartSpeed = 0f;
        sparks.StartSize = 0.6f;
        sparks.Shape = ParticleShape.Sphere;
        sparks.ShapeRadius = 0.2f;
        sparks.Emit(20);
        var badge = new SceneObject("badge").AddComponent<SpriteBillboard>();
        badge.Transform.Position = new Vector3(0, 1, -2);
        badge.Color = Color.Yellow;
        img = m_fixture.Frame(host);
        var spark = At(img, cam, new Vector3(2, 0, 0));
        Assert.True(spark.R > 150 && spark.G > 150, $"spark {spark}");
        var b = At(img, cam, new Vector3(0, 1, -2));
        Assert.True(b.R > 200 && b.G > 200 && b.B < 60, $"billboard {b}");
    }

    /// <summary>
    /// Two cameras share one position but see different layers. The green sphere is behind the red
    /// box, so it can only appear in the right half if the second camera draws later and ignores
    /// the depth left by the first.
    /// </summary>
    [DisplayFact]
    public void A_later_camera_draws_its_layers_in_its_viewport_over_the_first()
    {
        using var host = m_fixture.NewScene();
        var main = WindowFixture.MakeCamera(new Vector3(0, 0, -6), Vector3.Zero, Color.Black);
        // The mask has one bit per layer: 1 admits layer 0 only, and 1 << 8 admits layer 8 only,
        // so neither camera draws the other's object.
        main.CullingMask = 1;
        var overlay = WindowFixture.MakeCamera(new Vector3(0, 0, -6), Vector3.Zero, Color.Black);
        overlay.Depth = 1;
        overlay.ClearToColor = false;
        overlay.CullingMask = 1 << 8;
        // Given as x, y, width and height in fractions of the window: the right half, pixels 160
        // to 319.
        overlay.Viewport = new Vector4(0.5f, 0, 0.5f, 1);
        Put("box", Color.Red, Vector3.Zero, new Vector3(6, 6, 1)).Materials[0]!.Lit = false;
        var hidden = Put("sphere", Color.Green, new Vector3(0, 0, 3), new Vector3(2, 2, 2));
        hidden.Materials[0]!.Lit = false;
        hidden.SceneObject.Layer = 8;   // behind the box, but the overlay starts with fresh depth
        var img = m_fixture.Frame(host);

        // x = 240 is the middle of the overlay's half, where the sphere's centre falls. x = 90
        // lies in the left half, which the main camera alone covers.
        var overlayCentre = img.GetPixel(W * 3 / 4, H / 2);
        var mainLeft = img.GetPixel(W / 4 + 10, H / 2);
        Assert.True(overlayCentre.G > 200 && overlayCentre.R < 50, $"overlay centre {overlayCentre}");
        Assert.True(mainLeft.R > 200 && mainLeft.G < 50, $"main camera's half {mainLeft}");
    }

    /// <summary>
    /// One mesh that cannot be drawn must not stop the frame: the green box still appears, the
    /// broken one leaves black behind, and the log holds a single error naming it.
    /// </summary>
    [DisplayFact]
    public void A_broken_mesh_is_reported_once_and_the_rest_still_draws()
    {
        using var host = m_fixture.NewScene();
        using var log = Log.Capture();
        var cam = WindowFixture.MakeCamera(new Vector3(0, 0, -6), Vector3.Zero, Color.Black);
        var broken = Mesh.Box(Vector3.One, "broken box");
        // Index 500 points far past the vertices of a box. MarkChanged then announces the edit,
        // since writing into the array does not do so by itself.
        broken.Indices[0] = 500;
        broken.MarkChanged();
        Put("box", Color.Red, new Vector3(1.5f, 0, 0)).Mesh = broken;
        Put("box", Color.Green, new Vector3(-1.5f, 0, 0)).Materials[0]!.Lit = false;
        // The first picture is thrown away. Drawing twice is what gives a repeated error the
        // chance to show up in the count.
        m_fixture.Frame(host);
        var img = m_fixture.Frame(host);
        Assert.Equal(1, log.Entries.Count(e => e.Level == LogLevel.Error && e.Message.Contains("broken box")));
        Assert.True(At(img, cam, new Vector3(-1.5f, 0, -0.5f)).G > 200);
        Assert.Equal((byte)0, At(img, cam, new Vector3(1.5f, 0, -0.5f)).R);
    }

    /// <summary>
    /// A negative scale on one axis reverses the winding of the triangles, so face culling has to
    /// allow for it. The plane is looked at from below, where it must show, and then from above,
    /// where it must be culled.
    /// </summary>
    [DisplayFact]
    public void A_mirrored_mesh_shows_the_side_its_normals_now_face()
    {
        using var host = m_fixture.NewScene();
        var below = WindowFixture.MakeCamera(new Vector3(0, -5, 0), Vector3.Zero, Color.Black);
        below.Transform.EulerAngles = new Vector3(-90, 0, 0);   // looking straight up
        // Scaled by -1 in Y, the one-sided plane faces down.
        Put("plane", Color.Green, Vector3.Zero, new Vector3(10, -1, 10)).Materials[0]!.Lit = false;
        var img = m_fixture.Frame(host);
        Assert.True(img.GetPixel(W / 2, H / 2).G > 200, $"seen from below: {img.GetPixel(W / 2, H / 2)}");
        below.Transform.Position = new Vector3(0, 5, 0);
        below.Transform.EulerAngles = new Vector3(90, 0, 0);
        img = m_fixture.Frame(host);
        Assert.Equal((byte)0, img.GetPixel(W / 2, H / 2).G);
    }

    /// <summary>
    /// A white, unlit material leaves the texture's colours unchanged, so the test can ask for
    /// exact values instead of ranges.
    /// </summary>
    [DisplayFact]
    public void Textures_are_drawn_and_refreshed_after_a_change()
    {
        using var host = m_fixture.NewScene();
        var cam = WindowFixture.MakeCamera(new Vector3(0, 0, -4), Vector3.Zero, Color.Black);
        var pixels = new PixelImage(2, 2);
        pixels.Fill(0, 0, 255);
        var tex = new TextureAsset("test/blue", pixels) { Smooth = false };
        var r = Put("box", Color.White, Vector3.Zero, new Vector3(2, 2, 2));
        r.Materials[0]!.Texture = tex;
        r.Materials[0]!.Lit = false;
        var img = m_fixture.Frame(host);
        Assert.Equal(((byte)0, (byte)0, (byte)255), (img.GetPixel(W / 2, H / 2).R, img.GetPixel(W / 2, H / 2).G, img.GetPixel(W / 2, H / 2).B));
        // The pixels are changed in place, in the same image the texture was made from.
        // MarkChanged is what signals that the picture must be uploaded again.
        pixels.Fill(255, 128, 0);
        tex.MarkChanged();
        img = m_fixture.Frame(host);
        Assert.Equal(((byte)255, (byte)128, (byte)0), (img.GetPixel(W / 2, H / 2).R, img.GetPixel(W / 2, H / 2).G, img.GetPixel(W / 2, H / 2).B));
    }

    /// <summary>
    /// Run is given three frames and a path; it must return 0, advance the frame counter by exactly
    /// three and leave a PNG of the window's width at that path.
    /// </summary>
    [DisplayFact]
    public void Run_saves_its_last_frame_to_the_exact_path()
    {
        using var host = m_fixture.NewScene();
        WindowFixture.MakeCamera(new Vector3(0, 0, -4), Vector3.Zero, Color.Red);
        // The random folder name keeps runs apart, and the finally block removes the folder even
        // when an assertion fails.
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
            // In a PNG the width follows the 8-byte signature and the 8 bytes of chunk length and
            // type, high byte first. For 320 the bytes are 0, 0, 1, 64, and (1 << 8) | 64 gives
            // 320.
            Assert.Equal(W, (png[16] << 24) | (png[17] << 16) | (png[18] << 8) | png[19]);
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// The clear colour has zero alpha, so the background must come back transparent with its
    /// magenta intact, while the box in the middle is opaque. Green above 60 tells the box from the
    /// background, which has none.
    /// </summary>
    [DisplayFact]
    public void A_camera_rendered_alone_keeps_its_key_colour_background()
    {
        using var host = m_fixture.NewScene();
        var cam = WindowFixture.MakeCamera(new Vector3(0, 0, -5), Vector3.Zero, new Color(1, 0, 1, 0));
        Put("box", Color.White, Vector3.Zero, new Vector3(2, 2, 2));
        host.Step();
        PixelImage? shot = null;
        Screenshots.RenderCamera(cam, 64, 48, img => shot = img);
        // The picture arrives through the callback, so shot is read only after this draw has given
        // it the chance to run.
        m_fixture.Window.DrawFrame();
        Assert.NotNull(shot);
        Assert.Equal((64, 48), (shot!.Width, shot.Height));
        Assert.Equal(((byte)255, (byte)0, (byte)255, (byte)0), shot.GetPixel(1, 1));
        Assert.Equal((byte)255, shot.GetPixel(32, 24).A);
        Assert.True(shot.GetPixel(32, 24).G > 60);
    }

    /// <summary>
    /// Mixes spheres, rounded boxes, see-through colours, both kinds of blob shadow, particles and
    /// an outline, so that their drawing paths all run while allocations are counted.
    /// </summary>
    [DisplayFact]
    public void Steady_frames_draw_without_allocating()
    {
        using var host = m_fixture.NewScene();
        WindowFixture.MakeCamera(new Vector3(0, 4, -8), Vector3.Zero, Color.Gray);
        new SceneObject("sun").AddComponent<Light>().Transform.LookAt(new Vector3(1, -2, 1));
        for (int i = 0; i < 40; i++)
        {
            // Integer division makes rows of eight: x runs from -4 to 3 and z from 0 to 4. Every
            // third object is a sphere, and every seventh is half transparent.
            var r = Put(i % 3 == 0 ? "sphere" : "roundedbox", new Color(i / 40f, 0.5f, 0.3f, i % 7 == 0 ? 0.5f : 1f), new Vector3(i % 8 - 4, 0.5f, i / 8));
            r.CastsBlobShadow = i % 2 == 0;
        }
        Put("plane", Color.White, Vector3.Zero, new Vector3(20, 1, 20));
        // A table top high over the floor: the far-reaching kind of blob shadow, drawn as a soft-rimmed rectangle.
        var top = Put("box", Color.White, new Vector3(0, 2.5f, 3), new Vector3(3, 0.1f, 2));
        top.CastsBlobShadow = true;
        top.BlobShadowReach = 4f;
        var ps = new SceneObject("fx").AddComponent<ParticleSystem>();
        ps.RateOverTime = 100f;
        ps.ColorOverLifetime = ColorGradient.FadeOut(Color.White);
        var outline = Camera.Main!.SceneObject.AddComponent<OutlineEffect>();
        outline.Targets.Add(GameLoop.FindObject("sphere")!);
        Input.Source = new RaylibInput();   // the window's own input, sampled every frame
        // Thirty frames run before measuring, so buffers and caches that fill on first use are not
        // counted.
        for (int i = 0; i < 30; i++) { host.Step(); m_fixture.Window.DrawFrame(); }
        var first = Measure();
        // A one-off growth of a runtime cache is not a per-frame leak: a second reading tells them apart.
        var reading = first == (0L, 0L) ? first : Measure();
        Assert.Equal((0L, 0L), reading);

        (long Step, long Draw) Measure()
        {
            long step = 0, draw = 0;
            // Reading b ends the step and starts the draw, so the two sums stay separate and a
            // failure shows which half allocated. The counter covers this thread only.
            for (int i = 0; i < 30; i++) { long a = GC.GetAllocatedBytesForCurrentThread(); host.Step(); long b = GC.GetAllocatedBytesForCurrentThread(); m_fixture.Window.DrawFrame(); draw += GC.GetAllocatedBytesForCurrentThread() - b; step += b - a; }
            return (step, draw);
        }
    }

    // ---- UI in the window. Kept in this class so the window tests run back to back: a child process's window
    // opened between them spoils the pixel reads.

    static readonly Vector2 TopLeft = new(0, 1);

    /// <summary>Measures the element's position from the canvas's top left.</summary>
    static T At<T>(T c) where T : Component
    {
        var rt = (RectTransform)c.Transform;
        // Kept before the anchors and pivot change and written back afterwards, so the same
        // numbers now count from the top left corner: (4, -70) means 4 to the right and 70 down.
        // The component must sit on a RectTransform, or the cast above throws.
        var pos = rt.AnchoredPosition;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = TopLeft;
        rt.AnchoredPosition = pos;
        return c;
    }

    /// <summary>A screen canvas of 320x240 units with images of every type, texts with effects, a button, a field and a scroll list.</summary>
    static (Button Button, ScrollRect Scroll, InputField Field, Text Counter) BuildUi()
    {
        var cam = new SceneObject("cam") { Tag = "MainCamera" }.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 2, -6);
        cam.Transform.LookAt(Vector3.Zero);
        Put("box", Color.Red, Vector3.Zero);

        // The canvas is as large as the window, so the caller can turn the positions used below
        // straight into pointer positions.
        var canvas = UiBuilder.Canvas("hud", new Vector2(WindowFixture.W, WindowFixture.H));
        At(UiBuilder.Image("panel", canvas, UiPictures.Get("panel"), Color.Hex("#203040"), new Vector2(4, -4), new Vector2(150, 60)));
        var fill = At(UiBuilder.Image("bar", canvas, UiPictures.Get("white"), Color.Green, new Vector2(4, -70), new Vector2(150, 12)));
        fill.Type = ImageType.Filled;
        fill.FillAmount = 0.4f;
        var pie = At(UiBuilder.Image("pie", canvas, UiPictures.Get("circle"), Color.Yellow, new Vector2(160, -4), new Vector2(40, 40)));
        pie.Type = ImageType.Filled;
        pie.FillMethod = FillMethod.Radial360;
        pie.FillAmount = 0.7f;
        var star = At(UiBuilder.Image("star", canvas, UiPictures.Get("star"), Color.White, new Vector2(210, -4), new Vector2(40, 40)));
        star.PreserveAspect = true;
        star.SceneObject.AddComponent<GrayscaleEffect>().Mode = GrayscaleEffect.EffectMode.Grayscale;
        var title = At(UiBuilder.Text("title", canvas, "Score", 20, Color.White, TextAnchor.MiddleLeft, new Vector2(10, -10), new Vector2(140, 24)));
        var outline = title.SceneObject.AddComponent<Outline>();
        outline.EffectDistance = new Vector2(1, 1);
        var counter = At(UiBuilder.Text("count", canvas, "0", 30, Color.Yellow, TextAnchor.MiddleLeft, new Vector2(10, -34), new Vector2(140, 30)));
        counter.SceneObject.AddComponent<Shadow>();

        var button = At(UiBuilder.Button("play", canvas, "PLAY", null, new Vector2(4, -90), new Vector2(120, 44), null, 22));

        var fieldBack = At(UiBuilder.Image("field", canvas, UiPictures.Get("panel_small"), Color.White, new Vector2(4, -140), new Vector2(150, 30)));
        var field = fieldBack.SceneObject.AddComponent<InputField>();
        // Anchors from zero to one with no extra size stretch the text over the whole field. The
        // labels further down use the same arrangement.
        field.TextComponent = UiBuilder.Text("text", fieldBack, "", 16, Color.Black, TextAnchor.MiddleLeft, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.One);
        field.Value = "Player";

        var faded = At(UiBuilder.Image("faded", canvas, UiPictures.Get("panel_small"), Color.Blue, new Vector2(4, -176), new Vector2(150, 30)));
        faded.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        UiBuilder.Text("faded label", faded, "half", 16, Color.White, TextAnchor.MiddleCenter, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.One);

        var view = At(UiBuilder.Image("list", canvas, null, new Color(0, 0, 0, 0.2f), new Vector2(170, -60), new Vector2(140, 170)));
        view.SceneObject.AddComponent<Mask>();
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        // Eight rows of 40 make the content 320 high in a view of 170, which leaves 150 to scroll.
        // The pivot at the top makes it hang down from the view's upper edge.
        var content = UiBuilder.Rect("content", view, TopLeft, new Vector2(1, 1), Vector2.Zero, new Vector2(0, 8 * 40), new Vector2(0.5f, 1));
        scroll.Content = content;
        for (int i = 0; i < 8; i++)
        {
            // Rows start 40 apart and are 34 high, leaving gaps of 6. The last one ends at 4 + 280
            // + 34 = 318, just inside the content. The width of -8 means 8 less than the
            // content's.
            var row = UiBuilder.Image("row", content, UiPictures.Get("panel_small"), Color.White, new Vector2(0, -4 - i * 40), new Vector2(-8, 34), TopLeft, new Vector2(1, 1));
            row.Type = ImageType.Sliced;
            row.RectTransform!.Pivot = new Vector2(0.5f, 1);
            UiBuilder.Text("name", row, "Row " + i, 16, Color.Black, TextAnchor.MiddleLeft, new Vector2(8, 0), new Vector2(-16, 0), Vector2.Zero, Vector2.One);
        }

        var tag = UiBuilder.WorldCanvas("tag", new Vector2(200, 50));
        tag.Transform.Position = new Vector3(0, 1.2f, 0);
        UiBuilder.Image("tag back", tag, UiPictures.Get("panel_small"), Color.Hex("#203040"), Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.One).Type = ImageType.Sliced;
        UiBuilder.Text("tag name", tag, "Mika", 24, Color.White, TextAnchor.MiddleCenter, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.One);
        return (button, scroll, field, counter);
    }

    /// <summary>
    /// Checks that clicking, editing and scrolling allocate nothing once warmed up. The listeners
    /// count events, so the result cannot come from input that missed its targets.
    /// </summary>
    [DisplayFact]
    public void Steady_UI_frames_with_pointer_work_allocate_nothing()
    {
        using var host = m_fixture.NewScene();
        var (button, scroll, field, counter) = BuildUi();
        int clicks = 0;
        string[] labels = { "0", "1", "2", "3" };
        // The label strings exist beforehand, so the handler builds none while allocations are
        // counted. The counter goes up before the remainder is taken: the first click shows "1"
        // and the fourth wraps round to "0".
        button.OnClick.AddListener(() => counter.Value = labels[++clicks % labels.Length]);
        int edits = 0;
        field.OnEndEdit.AddListener(_ => edits++);
        int scrolls = 0;
        scroll.OnValueChanged.AddListener(_ => scrolls++);
        // Pixels are y-up: a unit at (x, -y) from the top left sits at (x, H - y).
        Vector2 Px(float x, float y) => new(x, WindowFixture.H - y);
        // The button covers x 4 to 124 and y 90 to 134 down from the top, so (60, 112) is well
        // inside it. The list spans 170 to 310 and 60 to 230, and the last point lies above it.
        var overButton = Px(60, 112);
        var overList = Px(240, 140);
        var elsewhere = Px(300, 10);

        // Every 24 frames: hover, click the button (its label changes), focus the field, drag the list and back, leave.
        void Cycle(int frames)
        {
            for (int f = 0; f < frames; f++)
            {
                var input = host.Input;
                // Counting restarts at 0 on each call, so frames should be a multiple of 24;
                // otherwise a gesture could be cut off with the pointer still down. Press and
                // release fall in different frames, so the loop steps in between.
                switch (f % 24)
                {
                    case 0: input.MoveTo(overButton); break;
                    case 2: input.Press(overButton); break;
                    case 4: input.Release(overButton); break;
                    case 6: input.Press(Px(60, 155)); break;
                    case 7: input.Release(); break;
                    case 10: input.Press(overList); break;
                    // Drags up by 40, the height of one row step, and then back down, so the next
                    // round begins with the pointer where this one did.
                    case 12: input.MoveTo(overList + new Vector2(0, 40)); break;
                    case 14: input.MoveTo(overList); break;
                    case 16: input.Release(); break;
                    case 20: input.MoveTo(elsewhere); break;
                }
                host.Step();
                m_fixture.Window.DrawFrame();
            }
        }

        // Two full rounds run first, so that whatever is created on first use is already there
        // when counting begins.
        Cycle(48);
        int clicksBefore = clicks, editsBefore = edits, scrollsBefore = scrolls;
        long before = GC.GetAllocatedBytesForCurrentThread();
        Cycle(24 * 4);
        // Taken before the assertions, because building their message text allocates on this same
        // thread.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // 96 frames are four rounds, each with one click and one finished edit. Scrolling may
        // report several changes per drag, so it only has a lower limit.
        Assert.Equal((4, 4), (clicks - clicksBefore, edits - editsBefore));
        Assert.True(scrolls - scrollsBefore >= 4, $"{scrolls - scrollsBefore} scroll changes");
        Assert.Equal(0L, allocated);
    }
}

namespace Tabletop.Game.Tests.Fx;

using Camera = Tabletop.Engine.Camera;

public sealed class ScreenCaptureTests : IDisposable
{
    /// <summary>
    /// Answers at once, inside the call, with a plain picture of the requested size. Fail makes the
    /// screen capture return null; camera renders are not affected by it.
    /// </summary>
    sealed class FakeCapture : IScreenCaptureBackend
    {
        public readonly List<PixelImage> Rendered = new();
        public Camera? LastCamera;
        public bool Fail;

        public void CaptureScreen(Action<PixelImage?> done) => done(Fail ? null : Picture(Screen.Width, Screen.Height));

        public void RenderCamera(Camera camera, int width, int height, Action<PixelImage?> done)
        {
            LastCamera = camera;
            var img = Picture(width, height);
            img.SetPixel(0, 0, 255, 0, 255, 0);     // key colour
            img.SetPixel(1, 0, 255, 0, 255, 255);   // magenta but opaque: part of the picture
            Rendered.Add(img);
            done(img);
        }

        static PixelImage Picture(int w, int h)
        {
            var img = new PixelImage(w, h);
            img.Fill(10, 120, 200);
            return img;
        }
    }

    readonly FakeCapture m_backend = new();
    readonly string m_dir = Path.Combine(Path.GetTempPath(), "capture-tests-" + Guid.NewGuid().ToString("N"));
    readonly string? m_oldXdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");

    public ScreenCaptureTests()
    {
        Directory.CreateDirectory(m_dir);
        // LocalApplicationData resolves through XDG_DATA_HOME on this platform.
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", m_dir);
        Screenshots.Backend = m_backend;
    }

    public void Dispose()
    {
        Screenshots.Backend = null;
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", m_oldXdg);
        try { Directory.Delete(m_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// The tap is seen by components when the next frame runs, so it is followed by a step.
    /// </summary>
    static void PressSpace(HeadlessHost host) { host.Input.Tap(Key.Space); host.Step(); }

    /// <summary>
    /// Reads a PNG's header fields at their fixed places: width at byte 16, height at 20, colour
    /// type at 25. The sizes are big-endian, so the bytes 0, 0, 0, 64 give 64.
    /// </summary>
    static (int W, int H, byte ColourType) Header(string path)
    {
        var b = File.ReadAllBytes(path);
        int W(int o) => (b[o] << 24) | (b[o + 1] << 16) | (b[o + 2] << 8) | b[o + 3];
        return (W(16), W(20), b[25]);
    }

    [Theory]
    [InlineData(typeof(ScreenShotMgr), "")]
    [InlineData(typeof(ScrenShotMgr), null)]
    [InlineData(typeof(ScreenShotMgr), "/shots")]
    public void Each_press_saves_the_next_numbered_picture(Type type, string? pathName)
    {
        using var host = new HeadlessHost(screenWidth: 64, screenHeight: 48);
        var mgr = (ScreenShotMgr)new SceneObject("shots").AddComponent(type);
        mgr.SpecialFolderPath = Environment.SpecialFolder.LocalApplicationData;
        if (pathName is not null) mgr.PathName = pathName;
        Directory.CreateDirectory(m_dir + pathName);
        for (int i = 0; i < 3; i++) { PressSpace(host); host.Step(); }

        for (int n = 1; n <= 3; n++)
            Assert.Equal((64, 48, (byte)2), Header($"{m_dir}{pathName}/ScreenShotImage{n}.png"));  // RGB, no alpha
        Assert.False(File.Exists($"{m_dir}{pathName}/ScreenShotImage4.png"));
        Assert.Equal(4, mgr.NextImageIndex);

        // A new component starts counting at 1 again and overwrites.
        var again = (ScreenShotMgr)new SceneObject("again").AddComponent(type);
        again.SpecialFolderPath = mgr.SpecialFolderPath;
        again.PathName = pathName;
        Assert.Equal($"{m_dir}{pathName}/ScreenShotImage1.png", again.NextPath());
    }

    [Fact]
    public void A_failed_write_or_capture_is_logged_and_keeps_the_number()
    {
        using var host = new HeadlessHost();
        using var log = Log.Capture();
        var mgr = new SceneObject("shots").AddComponent<ScreenShotMgr>();
        mgr.SpecialFolderPath = Environment.SpecialFolder.LocalApplicationData;
        mgr.PathName = "/missing";
        PressSpace(host);
        Assert.Equal(1, mgr.NextImageIndex);
        Assert.Single(log.Of(LogLevel.Error));

        Directory.CreateDirectory(m_dir + "/missing");
        m_backend.Fail = true;
        PressSpace(host);
        Assert.Equal(1, mgr.NextImageIndex);
        Assert.Equal(2, log.Of(LogLevel.Error).Count());

        m_backend.Fail = false;
        PressSpace(host);
        Assert.True(File.Exists(m_dir + "/missing/ScreenShotImage1.png"));
        Assert.Equal(2, mgr.NextImageIndex);
    }

    [Fact]
    public void Without_a_capture_back_end_nothing_is_written_and_nothing_breaks()
    {
        using var host = new HeadlessHost();
        using var log = Log.Capture();
        Screenshots.Backend = null;
        var mgr = new SceneObject("shots").AddComponent<ScreenShotMgr>();
        mgr.SpecialFolderPath = Environment.SpecialFolder.LocalApplicationData;
        PressSpace(host);
        Assert.Equal(1, mgr.NextImageIndex);
        Assert.Empty(Directory.GetFiles(m_dir, "*.png"));
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("could not be captured"));
    }

    [Theory]
    [InlineData(true, 0, 0)]
    [InlineData(false, 255, 0)]
    public void The_test_picture_keys_out_only_exact_transparent_magenta(bool removeBackground, byte keyRed, byte keyAlpha)
    {
        using var host = new HeadlessHost(screenWidth: 8, screenHeight: 4);
        var cam = new SceneObject("cam").AddComponent<Camera>();
        var tool = new SceneObject("tool").AddComponent<ScreenShotTest>();
        tool.m_mainCamera = cam;
        tool.m_removeBackground = removeBackground;
        tool.Folder = m_dir;
        PressSpace(host);

        Assert.Same(cam, m_backend.LastCamera);
        var img = Assert.Single(m_backend.Rendered);
        Assert.Equal((8, 4), (img.Width, img.Height));
        Assert.Equal((keyRed, (byte)0, keyRed, keyAlpha), img.GetPixel(0, 0));
        Assert.Equal(((byte)255, (byte)0, (byte)255, (byte)255), img.GetPixel(1, 0));
        Assert.Equal(((byte)10, (byte)120, (byte)200, (byte)255), img.GetPixel(2, 0));
        Assert.Equal((8, 4, (byte)6), Header(Path.Combine(m_dir, "TestScreenShot.png")));  // RGBA
    }

    [Fact]
    public void The_test_picture_needs_a_camera()
    {
        using var host = new HeadlessHost();
        using var log = Log.Capture();
        var tool = new SceneObject("tool").AddComponent<ScreenShotTest>();
        tool.Folder = m_dir;
        tool.TakeScreenshot("x");
        Assert.Empty(m_backend.Rendered);
        Assert.Single(log.Of(LogLevel.Error));
    }
}

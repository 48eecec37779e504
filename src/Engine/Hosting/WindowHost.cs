using System.Diagnostics;
using System.Runtime.InteropServices;
using RL = Raylib_cs;

namespace Tabletop.Engine;

/// <summary>
/// The native window: opens it, feeds raylib input to the loop, keeps the screen size in step,
/// and draws every frame. Construct it before loading content so GPU work is possible.
/// </summary>
public sealed class WindowHost : IDisposable, IDisplayBackend
{
    [DllImport("libX11.so.6")] static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport("libX11.so.6")] static extern int XCloseDisplay(IntPtr display);

    static WindowHost? s_current;
    readonly SceneRenderer m_renderer;
    readonly WindowCapture m_capture;
    readonly MultisampleTarget m_msaa;
    bool m_disposed;
    int m_drawFailures;
    bool m_lastShotWritten;
    int m_framesDrawn;

    [DllImport("libX11.so.6")] static extern int XQueryExtension(IntPtr display, string name, out int majorOpcode, out int firstEvent, out int firstError);

    /// <summary>True when a window can be opened. raylib kills the process when no X server answers, so ask X first.</summary>
    public static bool CanOpenWindow() => WhyNoWindow() is null;

    /// <summary>Null when a window can be opened here, else the reason in a few words. raylib kills the process
    /// when no X server answers or the server cannot make GL contexts, so both are asked before it runs.</summary>
    public static string? WhyNoWindow()
    {
        var ahead = Interlocked.Exchange(ref s_probeAhead, null);
        return ahead is not null ? ahead.Result : ProbeAndClose();
    }

    static string? ProbeAndClose()
    {
        var why = Probe(out var d);
        if (d != IntPtr.Zero) XCloseDisplay(d);
        return why;
    }

    static Task<string?>? s_probeAhead;

    /// <summary>
    /// Starts <see cref="WhyNoWindow"/> on a worker, so loading the GL driver (a tenth of a second on a software
    /// one) runs beside the command line's own start; the next <see cref="WhyNoWindow"/> takes its answer.
    /// Nothing else may talk to the X server meanwhile.
    /// </summary>
    public static void ProbeAhead()
    {
        if (Volatile.Read(ref s_probeAhead) is null && s_current is null)
            Interlocked.CompareExchange(ref s_probeAhead, Task.Run(ProbeAndClose), null);
    }

    /// <summary>Asks the X server as <see cref="WhyNoWindow"/> does and, when it answers, hands back the open
    /// connection. An X server resets when its last client leaves and refuses connections meanwhile, so the
    /// window is opened while this connection is still held.</summary>
    static string? Probe(out IntPtr display)
    {
        display = IntPtr.Zero;
        if (!OperatingSystem.IsLinux()) return null;
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name)) return "no X display (DISPLAY is not set)";
        try
        {
            // A server in the middle of a reset answers again within a few milliseconds.
            for (int attempt = 0; attempt < ProbeAttempts && display == IntPtr.Zero; attempt++)
            {
                if (attempt > 0) Thread.Sleep(ProbeRetryMs);
                display = XOpenDisplay(IntPtr.Zero);
            }
            if (display == IntPtr.Zero) return $"the X display \"{name}\" does not answer";
            string? why = XQueryExtension(display, "GLX", out _, out _, out _) == 0
                ? $"the X display \"{name}\" cannot make OpenGL contexts (it has no GLX extension)"
                : GlContextProbe.WhyNot(display, name) is { } gl ? $"the X display \"{name}\" cannot make OpenGL contexts: {gl}" : null;
            if (why is null) return null;
            XCloseDisplay(display);
            display = IntPtr.Zero;
            return why;
        }
        catch (DllNotFoundException) { return "the X11 client library (libX11.so.6) is not installed"; }
        catch (EntryPointNotFoundException) { return "the X11 client library (libX11.so.6) is unusable"; }
    }

    const int ProbeAttempts = 5;
    const int ProbeRetryMs = 40;

    /// <summary>Samples per pixel a window draws with unless told otherwise.</summary>
    public const int DefaultSamples = 4;

    /// <summary>Set to 1, the first frame drawn prints <see cref="FirstFrameMark"/> on its own line to stdout, for a
    /// parent process that times the start-up.</summary>
    public const string FirstFrameMarkVariable = "TABLETOP_DASH_FIRST_FRAME_MARK";
    public const string FirstFrameMark = "first-frame-drawn";

    public WindowHost(int width = 1280, int height = 720, string title = "Tabletop Dash", bool vsync = true, int samples = DefaultSamples)
    {
        if (s_current is not null) throw new InvalidOperationException("a window is already open in this process");
        Interlocked.Exchange(ref s_probeAhead, null)?.Wait();
        if (Probe(out var held) is { } why) throw new InvalidOperationException("cannot open a window: " + why);
        VSync = vsync;
        // CPU painting runs beside the window's slow start instead of in the first frames.
        PaintAhead.Start();
        RL.Raylib.SetTraceLogLevel(RL.TraceLogLevel.Warning);
        var flags = RL.ConfigFlags.ResizableWindow;
        if (vsync) flags |= RL.ConfigFlags.VSyncHint;
        RL.Raylib.SetConfigFlags(flags);
        try { RL.Raylib.InitWindow(width, height, title); }
        finally { if (held != IntPtr.Zero) XCloseDisplay(held); }
        // A failed platform start (no GL driver, no visual) leaves raylib half set up: stop before drawing anything.
        if (!RL.Raylib.IsWindowReady())
            throw new InvalidOperationException("cannot open a window: the window system refused to make an OpenGL window (see the GLFW message above)");
        s_current = this;
        RL.Raylib.SetExitKey(RL.KeyboardKey.Null);
        RL.Raylib.SetTargetFPS(vsync ? 60 : 0);
        Screen.SetSize(RL.Raylib.GetScreenWidth(), RL.Raylib.GetScreenHeight());
        Input.Source = new RaylibInput();
        m_renderer = new SceneRenderer();
        m_msaa = new MultisampleTarget(samples);
        m_renderer.RestoreFrameTarget = m_msaa.Rebind;
        m_renderer.WorldDrawn = m_msaa.Resolve;
        m_capture = new WindowCapture(m_renderer);
        Screenshots.Backend = m_capture;
        // What the game asked for before the window opened (stored settings) applies to it now.
        m_msaa.Enabled = Display.Smoothing;
        if (Display.Fullscreen) Fullscreen = true;
    }

    /// <summary>The open window, if any (one per process).</summary>
    public static WindowHost? Current => s_current;

    /// <summary>True when frames are paced to 60 per second.</summary>
    public bool VSync { get; private set; }

    /// <summary>Switches frame pacing (benchmarks draw unpaced).</summary>
    public void SetVSync(bool on)
    {
        VSync = on;
        RL.Raylib.SetTargetFPS(on ? 60 : 0);
    }

    /// <summary>Between a borderless fullscreen window and the normal window.</summary>
    public void ToggleFullscreen() => Display.ToggleFullscreen();

    /// <summary>A borderless window over the whole monitor, or the normal window.</summary>
    public bool Fullscreen
    {
        get => RL.Raylib.IsWindowState(RL.ConfigFlags.BorderlessWindowMode);
        set
        {
            if (value == Fullscreen) return;
            RL.Raylib.ToggleBorderlessWindowed();
            Screen.SetSize(RL.Raylib.GetScreenWidth(), RL.Raylib.GetScreenHeight());
        }
    }

    /// <summary>Frames drawn into the multisampled buffer (smooth edges) or straight to the window.</summary>
    public bool Smoothing { get => m_msaa.Enabled; set => m_msaa.Enabled = value; }

    /// <summary>Resizes the normal window, kept inside its monitor; in fullscreen it is left as it is.</summary>
    public void SetWindowSize(int width, int height)
    {
        if (Fullscreen || width <= 0 || height <= 0) return;
        int monitor = RL.Raylib.GetCurrentMonitor();
        int mw = RL.Raylib.GetMonitorWidth(monitor), mh = RL.Raylib.GetMonitorHeight(monitor);
        if (mw > 0 && mh > 0 && (width > mw || height > mh))
        {
            float scale = MathF.Min(0.9f * mw / width, 0.9f * mh / height);
            width = Math.Max(1, (int)(width * scale));
            height = Math.Max(1, (int)(height * scale));
        }
        RL.Raylib.SetWindowSize(width, height);
        RL.Raylib.PollInputEvents();
        Screen.SetSize(RL.Raylib.GetScreenWidth(), RL.Raylib.GetScreenHeight());
    }

    /// <summary>Makes this window the one screenshots are taken from (a test may have put its own capture in).</summary>
    public void ServeScreenshots() => Screenshots.Backend = m_capture;

    /// <summary>Draw calls of the last frame (instanced batches count once).</summary>
    public int LastDrawCalls => m_renderer.LastDrawCalls;

    /// <summary>Samples per pixel of the frames drawn (0 or 1: not multisampled).</summary>
    public int Samples => m_msaa.Samples;

    /// <summary>The multisampled target frames are drawn into (benchmarks draw their own frames into it too).</summary>
    public MultisampleTarget FrameTarget => m_msaa;

    /// <summary>Frames drawn since the window opened.</summary>
    public int FramesDrawn => m_framesDrawn;

    /// <summary>Meshes with a copy in video memory.</summary>
    public int UploadedMeshCount => m_renderer.UploadedMeshCount;

    /// <summary>Frees the video memory of meshes nothing refers to any more, now; returns how many.</summary>
    public int ReleaseUnreachableMeshes() => m_renderer.ReleaseUnreachableMeshes();

    /// <summary>Renderers outside the view in the last camera pass.</summary>
    public int LastCulled => m_renderer.LastCulled;

    /// <summary>
    /// Runs frames until the window closes, the game quits, or <paramref name="maxFrames"/> frames have run
    /// (negative: no limit). The last frame is saved as PNG to <paramref name="screenshotPath"/> when given.
    /// Returns 0, or 1 when a screenshot was asked for and none could be written.
    /// </summary>
    public int Run(int maxFrames = -1, string? screenshotPath = null)
    {
        // The game changes this window only while the window runs the game: tools and tests that draw single frames
        // into it keep it as they opened it.
        var previousDisplay = Display.Backend;
        Display.Backend = this;
        try { return RunFrames(maxFrames, screenshotPath); }
        finally { if (Display.Backend == this) Display.Backend = previousDisplay; }
    }

    int RunFrames(int maxFrames, string? screenshotPath)
    {
        int frames = 0;
        bool attempted = false, saved = false;
        while (!RL.Raylib.WindowShouldClose() && !GameLoop.QuitRequested && (maxFrames < 0 || frames < maxFrames))
        {
            // Input.Source may have been replaced by a test host; the window always drives its own loop. An
            // overlay keeps the window's input underneath it.
            if (Input.Source is IInputOverlay overlay) { if (overlay.Inner is not RaylibInput) overlay.Inner = new RaylibInput(); }
            else if (Input.Source is not RaylibInput) Input.Source = new RaylibInput();
            if (Screenshots.Backend != m_capture) Screenshots.Backend = m_capture;
            GameLoop.Tick(RL.Raylib.GetFrameTime());
            Audio.Update();
            HostKeys.AfterFrame(ToggleFullscreen);
            frames++;
            bool last = GameLoop.QuitRequested || maxFrames >= 0 && frames >= maxFrames;
            DrawFrame(last && screenshotPath is not null ? screenshotPath : null);
            if (last && screenshotPath is not null) { attempted = true; saved = m_lastShotWritten; }
        }
        if (screenshotPath is null || saved) return 0;
        if (!attempted) Log.Warning($"WindowHost: the window closed before a frame was saved to \"{screenshotPath}\".");
        return 1;
    }

    /// <summary>Draws one frame of the current scene (tools that step the loop themselves).</summary>
    public void DrawFrame(string? screenshotPath = null)
    {
        if (RL.Raylib.IsWindowResized()) Screen.SetSize(RL.Raylib.GetScreenWidth(), RL.Raylib.GetScreenHeight());
        // A loop reset or a test's own capture may have left no screenshot backend; this window is one.
        if (Screenshots.Backend is null) Screenshots.Backend = m_capture;
        m_capture.RenderPendingCameras();
        RL.Raylib.BeginDrawing();
        // The multisampled buffer is made after the first frame: on a software driver making it and its first
        // resolve cost as much as the rest of that frame, and the boot screen has no edges to smooth.
        if (m_framesDrawn > 0) m_msaa.Begin(RL.Raylib.GetRenderWidth(), RL.Raylib.GetRenderHeight());
        try { m_renderer.RenderFrame(); }
        catch (Exception e)
        {
            // Keep the window alive; one report is enough for a fault that repeats every frame.
            if (m_drawFailures++ == 0) Log.Exception(e);
        }
        RL.Rlgl.DrawRenderBatchActive();
        m_msaa.Resolve();
        m_capture.CapturePendingScreens();
        if (screenshotPath is not null)
        {
            var img = WindowCapture.ReadScreen();
            m_lastShotWritten = img is not null && Screenshots.WritePng(img, screenshotPath, withAlpha: false);
            if (!m_lastShotWritten) Log.Error($"WindowHost: no screenshot written to \"{screenshotPath}\".");
        }
        RL.Raylib.EndDrawing();
        if (m_framesDrawn++ == 0) ReportFirstFrame();
    }

    static void ReportFirstFrame()
    {
        if (Environment.GetEnvironmentVariable(FirstFrameMarkVariable) == "1")
        {
            Console.Out.WriteLine(FirstFrameMark);
            Console.Out.Flush();
        }
        double ms = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        Log.Info($"WindowHost: first frame drawn {ms:F0} ms after the process started.");
    }

    public void Dispose()
    {
        if (m_disposed) return;
        m_disposed = true;
        if (Screenshots.Backend == m_capture) Screenshots.Backend = null;
        if (Input.Source is RaylibInput) Input.Source = null;
        if (Display.Backend == this) Display.Backend = null;
        m_renderer.Dispose();
        m_msaa.Dispose();
        RL.Raylib.CloseWindow();
        s_current = null;
    }
}

/// <summary>Captures served by the window: screens are read at the end of the frame's drawing, cameras before it.</summary>
internal sealed unsafe class WindowCapture : IScreenCaptureBackend
{
    readonly SceneRenderer m_renderer;
    readonly List<Action<PixelImage?>> m_screens = new();
    readonly List<(Camera Camera, int W, int H, Action<PixelImage?> Done)> m_cameras = new();

    public WindowCapture(SceneRenderer renderer) => m_renderer = renderer;

    public void CaptureScreen(Action<PixelImage?> done) => m_screens.Add(done);

    public void RenderCamera(Camera camera, int width, int height, Action<PixelImage?> done) => m_cameras.Add((camera, width, height, done));

    internal void RenderPendingCameras()
    {
        if (m_cameras.Count == 0) return;
        var pending = m_cameras.ToArray();
        m_cameras.Clear();
        foreach (var (cam, w, h, done) in pending)
        {
            PixelImage? result = null;
            if (cam.Exists())
            {
                var rt = RL.Raylib.LoadRenderTexture(w, h);
                RL.Raylib.BeginTextureMode(rt);
                // Clear with the camera's alpha so a keyed background can be told apart.
                RL.Raylib.ClearBackground(SceneRenderer.ToRl(cam.ClearColor));
                m_renderer.RenderCamera(cam, withOutlines: false, w, h);
                RL.Raylib.EndTextureMode();
                var img = RL.Raylib.LoadImageFromTexture(rt.Texture);
                result = ToPixels(ref img);
                RL.Raylib.UnloadImage(img);
                RL.Raylib.UnloadRenderTexture(rt);
                result?.FlipVertical();
            }
            else Log.Error("Screenshots: the camera to render is gone.");
            Deliver(done, result);
        }
        // Leave raylib's framebuffer size at the window's again for whoever reads it next.
        var screen = RL.Raylib.LoadRenderTexture(RL.Raylib.GetRenderWidth(), RL.Raylib.GetRenderHeight());
        RL.Raylib.BeginTextureMode(screen);
        RL.Raylib.EndTextureMode();
        RL.Raylib.UnloadRenderTexture(screen);
    }

    internal void CapturePendingScreens()
    {
        if (m_screens.Count == 0) return;
        var pending = m_screens.ToArray();
        m_screens.Clear();
        var img = ReadScreen();
        foreach (var done in pending) Deliver(done, img);
    }

    static void Deliver(Action<PixelImage?> done, PixelImage? img)
    {
        try { done(img); }
        catch (Exception e) { Log.Exception(e); }
    }

    internal static PixelImage? ReadScreen()
    {
        var img = RL.Raylib.LoadImageFromScreen();
        var p = ToPixels(ref img);
        RL.Raylib.UnloadImage(img);
        return p;
    }

    static PixelImage? ToPixels(ref RL.Image img)
    {
        if (img.Data == null || img.Width <= 0 || img.Height <= 0) return null;
        if (img.Format != RL.PixelFormat.UncompressedR8G8B8A8) RL.Raylib.ImageFormat(ref img, RL.PixelFormat.UncompressedR8G8B8A8);
        var p = new PixelImage(img.Width, img.Height);
        new ReadOnlySpan<byte>(img.Data, p.Pixels.Length).CopyTo(p.Pixels);
        return p;
    }
}

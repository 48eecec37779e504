/*
 * Tests of the screenshot calls against a fake back end, without a window. The back end is a
 * static setting, so each test starts with none, installs Fixed where it needs one, and puts the
 * earlier one back at the end. Results come through callbacks, which Fixed calls before it
 * returns, so the assertions can follow directly.
 */
namespace Tabletop.Engine.Tests.Rendering;

public sealed class ScreenshotsTests : IDisposable
{
    sealed class Fixed : IScreenCaptureBackend
    {
        public void CaptureScreen(Action<PixelImage?> done) => done(new PixelImage(2, 1));
        public void RenderCamera(Camera camera, int width, int height, Action<PixelImage?> done)
        {
            // Green with alpha 0 everywhere but the first pixel, which is the same green and
            // opaque. Keying that looks at colour without alpha would wipe that pixel too.
            var img = new PixelImage(width, height);
            img.Fill(0, 255, 0, 0);
            img.SetPixel(0, 0, 0, 255, 0, 255);
            done(img);
        }
    }

    // The window tests' window lives for the whole run: its capture must be back when they draw after these.
    readonly IScreenCaptureBackend? m_previous = Screenshots.Backend;

    /// <summary>
    /// Field initialisers run before the constructor's body, so the earlier back end is already
    /// stored when this clears it.
    /// </summary>
    public ScreenshotsTests() => Screenshots.Backend = null;

    public void Dispose() => Screenshots.Backend = m_previous;

    [Fact]
    public void Camera_captures_key_out_only_the_exact_colour()
    {
        using var host = new HeadlessHost();
        Screenshots.Backend = new Fixed();
        var cam = new SceneObject("cam").AddComponent<Camera>();
        PixelImage? keyed = null, plain = null;
        Screenshots.CaptureCamera(cam, 3, 2, new Color(0, 1, 0, 0), i => keyed = i);
        Screenshots.CaptureCamera(cam, 3, 2, null, i => plain = i);
        Assert.Equal(((byte)0, (byte)255, (byte)0, (byte)255), keyed!.GetPixel(0, 0));
        // A pixel that matches the key in all four channels becomes zero throughout. Without a
        // key, as below, the picture comes back as rendered.
        Assert.Equal(((byte)0, (byte)0, (byte)0, (byte)0), keyed.GetPixel(2, 1));
        Assert.Equal(((byte)0, (byte)255, (byte)0, (byte)0), plain!.GetPixel(2, 1));
    }

    [Fact]
    public void Without_a_back_end_or_with_a_bad_size_callers_get_null()
    {
        using var host = new HeadlessHost();
        using var log = Log.Capture();
        var cam = new SceneObject("cam").AddComponent<Camera>();
        var results = new List<PixelImage?>();
        Screenshots.CaptureScreen(results.Add);
        Screenshots.CaptureCamera(cam, 4, 4, Color.Black, results.Add);
        Screenshots.Backend = new Fixed();
        Screenshots.RenderCamera(cam, 0, 4, results.Add);
        // A failed capture still calls back, with null, so a waiting caller gets its answer. The
        // two calls without a back end log a warning each, and the zero width logs an error.
        Assert.Equal(new PixelImage?[] { null, null, null }, results);
        Assert.Equal(2, log.Of(LogLevel.Warning).Count());
        Assert.Single(log.Of(LogLevel.Error));
    }

    [Fact]
    public void Write_PNG_reports_a_folder_that_is_not_there()
    {
        using var log = Log.Capture();
        // The random part makes sure the folder does not exist. The failure comes back as false
        // with an error that names the path, not as an exception.
        var path = Path.Combine(Path.GetTempPath(), "no-such-folder-" + Guid.NewGuid().ToString("N"), "x.png");
        Assert.False(Screenshots.WritePng(new PixelImage(1, 1), path, withAlpha: false));
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains(path));
    }
}

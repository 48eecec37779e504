namespace Tabletop.Engine;

/// <summary>What a capture back end does: the window's is raylib, tests install their own.</summary>
public interface IScreenCaptureBackend
{
    /// <summary>Calls <paramref name="done"/> with the whole screen once the current frame has been drawn (null on failure).</summary>
    void CaptureScreen(Action<PixelImage?> done);
    /// <summary>Renders <paramref name="camera"/> alone into a <paramref name="width"/> x <paramref name="height"/> RGBA image,
    /// cleared to the camera's clear colour including its alpha.</summary>
    void RenderCamera(Camera camera, int width, int height, Action<PixelImage?> done);
}

/// <summary>Screen and camera capture for tools and game components.</summary>
public static class Screenshots
{
    public static IScreenCaptureBackend? Backend { get; set; }

    public static void CaptureScreen(Action<PixelImage?> done)
    {
        if (Backend is null)
        {
            Log.Warning("Screenshots: no capture back end (headless run); nothing captured.");
            done(null);
            return;
        }
        Backend.CaptureScreen(done);
    }

    public static void RenderCamera(Camera camera, int width, int height, Action<PixelImage?> done)
    {
        if (width <= 0 || height <= 0)
        {
            Log.Error($"Screenshots: cannot render a camera into a {width}x{height} image.");
            done(null);
            return;
        }
        if (Backend is null)
        {
            Log.Warning("Screenshots: no capture back end (headless run); nothing rendered.");
            done(null);
            return;
        }
        Backend.RenderCamera(camera, width, height, done);
    }

    /// <summary>
    /// Renders one camera alone (see <see cref="RenderCamera"/>); pixels exactly equal to <paramref name="transparentKey"/>
    /// (alpha included) become fully transparent black.
    /// </summary>
    public static void CaptureCamera(Camera camera, int width, int height, Color? transparentKey, Action<PixelImage?> done)
    {
        if (transparentKey is not Color key) { RenderCamera(camera, width, height, done); return; }
        var k = key.ToBytes();
        RenderCamera(camera, width, height, img =>
        {
            img?.ReplaceColor(k, (0, 0, 0, 0));
            done(img);
        });
    }

    /// <summary>Writes PNG bytes to <paramref name="path"/>; false (and an error logged) when the file cannot be written.</summary>
    public static bool WritePng(PixelImage image, string path, bool withAlpha)
    {
        try
        {
            File.WriteAllBytes(path, image.EncodePng(withAlpha));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Screenshots: could not write \"{path}\": {e.Message}");
            return false;
        }
    }
}

using System.Globalization;
using Tabletop.Engine;
using Tabletop.Engine.UI;

/// <summary>
/// F12 saves what the window shows as one new picture in the user's pictures folder (XDG, under "tabletop-dash"),
/// named by the time, never over an older one, and says the file's name in a notice. One press, one file.
/// </summary>
public class ScreenshotKey : Behaviour
{
    public const Key KEY = Key.F12;
    const string SUBFOLDER = "tabletop-dash";

    /// <summary>Where pictures go instead of the pictures folder (tests).</summary>
    public static string? FolderOverride;

    int m_lastFrame = -1;
    string? m_lastNotice;
    readonly Action<PixelImage?> m_onCaptured;

    public ScreenshotKey() => m_onCaptured = Save;

    /// <summary>The files this run has written, newest last.</summary>
    public List<string> Saved { get; } = new();

    protected override void OnUpdate()
    {
        if (!Input.KeyPressed(KEY) || Input.TextEntryActive || Time.FrameCount == m_lastFrame) return;
        m_lastFrame = Time.FrameCount;
        // The key is this component's: nothing else saves a second picture of the same press.
        Input.ConsumeKey(KEY);
        Screenshots.CaptureScreen(m_onCaptured);
    }

    /// <summary>The folder pictures go to, made when missing; null (logged) when it cannot be.</summary>
    public static string? Folder()
    {
        // The XDG pictures folder even where it does not exist yet (a fresh account): it is made below.
        string pictures = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(pictures)) pictures = CapturePaths.SpecialFolder(Environment.SpecialFolder.MyPictures, nameof(ScreenshotKey));
        string root = FolderOverride ?? Path.Combine(pictures, SUBFOLDER);
        try
        {
            Directory.CreateDirectory(root);
            return root;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"[ScreenshotKey] - The pictures folder \"{root}\" cannot be made: {e.Message}");
            return null;
        }
    }

    /// <summary>A name for a new picture in <paramref name="folder"/> at <paramref name="now"/> that no file has.</summary>
    public static string NewPath(string folder, DateTime now)
    {
        string stem = "tabletop-dash-" + now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string path = Path.Combine(folder, stem + ".png");
        for (int n = 2; File.Exists(path); n++) path = Path.Combine(folder, stem + "-" + n.ToString(CultureInfo.InvariantCulture) + ".png");
        return path;
    }

    void Save(PixelImage? image)
    {
        if (image is null)
        {
            Log.Error("[ScreenshotKey] - The screen could not be captured; no picture written.");
            return;
        }
        if (Folder() is not { } folder) return;
        string path = NewPath(folder, DateTime.Now);
        if (!Screenshots.WritePng(image, path, withAlpha: false)) return;
        Saved.Add(path);
        Log.Info($"[ScreenshotKey] - Screenshot saved to \"{path}\".");
        // The newest picture's name replaces the last one's: a row of presses does not queue a row of notices.
        string notice = string.Format(GameTexts.Get("notice.screenshot"), Path.GetFileName(path));
        Notices.Show(notice, replaces: m_lastNotice);
        m_lastNotice = notice;
    }
}

using System.Collections;
using System.Globalization;
using Tabletop.Engine;

/// <summary>Developer tool: the space key saves the screen as "{folder}/ScreenShotImage{n}.png".</summary>
public class ScreenShotMgr : Behaviour
{
    public Environment.SpecialFolder SpecialFolderPath = Environment.SpecialFolder.MyPictures;
    /// <summary>Appended directly to the special folder's path.</summary>
    public string? PathName = "";
    int m_imgIdx = 1;
    readonly Action<PixelImage?> m_onCaptured;

    public ScreenShotMgr() => m_onCaptured = Save;

    internal int NextImageIndex => m_imgIdx;

    protected virtual string LogTag => nameof(ScreenShotMgr);

    protected override void OnUpdate()
    {
        if (Input.KeyPressed(Key.Space)) StartCoroutine(Capture());
    }

    IEnumerator Capture()
    {
        yield return WaitForEndOfFrame.Instance;
        // Delivered once this frame has been drawn.
        Screenshots.CaptureScreen(m_onCaptured);
    }

    /// <summary>The file the next picture goes to.</summary>
    public string NextPath() =>
        string.Format(CultureInfo.InvariantCulture, "{0}/ScreenShotImage{1}.png", CapturePaths.SpecialFolder(SpecialFolderPath, LogTag) + PathName, m_imgIdx);

    void Save(PixelImage? image)
    {
        if (image is null)
        {
            Log.Error($"[{LogTag}] - The screen could not be captured; no picture written.");
            return;
        }
        // A failed write leaves the number for the next try.
        if (Screenshots.WritePng(image, NextPath(), withAlpha: false)) m_imgIdx++;
    }
}

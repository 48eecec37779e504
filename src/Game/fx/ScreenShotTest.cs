using Tabletop.Engine;

/// <summary>Developer tool: the space key renders one camera alone and saves it with its key-colour background made transparent.</summary>
public class ScreenShotTest : Behaviour
{
    [Serialized] internal Camera? m_mainCamera;
    [Serialized] internal bool m_removeBackground = true;

    /// <summary>Where pictures are written (the game's data folder unless set).</summary>
    [RuntimeOnly] public string? Folder;

    protected override void OnUpdate()
    {
        if (Input.KeyPressed(Key.Space)) TakeScreenshot("TestScreenShot");
    }

    public void TakeScreenshot(string fileName)
    {
        if (!m_mainCamera.Exists())
        {
            Log.Error("[ScreenShotTest] - No camera to render.");
            return;
        }
        var path = Path.Combine(Folder ?? CapturePaths.DataFolder, fileName + ".png");
        // Only exact magenta with zero alpha is background.
        Color? key = m_removeBackground ? new Color(1, 0, 1, 0) : null;
        Screenshots.CaptureCamera(m_mainCamera!, Screen.Width, Screen.Height, key, image =>
        {
            if (image is null)
            {
                Log.Error("[ScreenShotTest] - The camera could not be rendered; no picture written.");
                return;
            }
            Screenshots.WritePng(image, path, withAlpha: true);
        });
    }
}

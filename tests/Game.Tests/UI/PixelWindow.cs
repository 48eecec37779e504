namespace Tabletop.Game.Tests;

/// <summary>The one window of this test process: opened on first use, closed when the process ends.</summary>
public sealed class PixelWindow
{
    public const int W = 640, H = 360;

    public WindowHost Window => WindowTests.Window(W, H, "window pixels");

    /// <summary>Draws one frame of the current scene and returns it.</summary>
    public PixelImage Frame() => WindowTests.Frame(Window);
}

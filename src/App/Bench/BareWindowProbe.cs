using static Raylib_cs.Raylib;
using RL = Raylib_cs;

namespace Tabletop.App;

/// <summary>
/// A bare raylib window that opens with the game's window flags, draws one frame and closes: the floor the
/// game's own start-up is measured against. Run by <see cref="StartupBench"/> as a child process.
/// </summary>
public static class BareWindowProbe
{
    /// <summary>The one argument that runs the probe instead of the game.</summary>
    public const string Argument = "--bare-window-probe";

    public static int Run()
    {
        SetTraceLogLevel(RL.TraceLogLevel.Warning);
        SetConfigFlags(RL.ConfigFlags.ResizableWindow | RL.ConfigFlags.VSyncHint);
        InitWindow(1280, 720, "bare window");
        BeginDrawing();
        ClearBackground(new RL.Color(253, 246, 233, 255));
        DrawText("bare window", 40, 40, 40, RL.Color.DarkGray);
        EndDrawing();
        Console.Out.WriteLine(Tabletop.Engine.WindowHost.FirstFrameMark);
        Console.Out.Flush();
        CloseWindow();
        return 0;
    }
}

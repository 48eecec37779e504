namespace Tabletop.Engine;

/// <summary>Runs the game loop without a window, with a fixed frame delta and scripted input.</summary>
public sealed class HeadlessHost : IDisposable
{
    public float FrameDelta { get; }
    public ScriptedInput Input { get; }

    public HeadlessHost(float frameDelta = 1f / 60f, int seed = 1, int screenWidth = 1280, int screenHeight = 720)
    {
        if (!(frameDelta > 0) || !float.IsFinite(frameDelta)) throw new ArgumentOutOfRangeException(nameof(frameDelta));
        FrameDelta = frameDelta;
        GameLoop.Reset(seed);
        Screen.Reset();
        Tabletop.Engine.Input.Reset();
        Screen.SetSize(screenWidth, screenHeight);
        Input = new ScriptedInput();
        Tabletop.Engine.Input.Source = Input;
    }

    public void Step() => GameLoop.Tick(FrameDelta);

    public void Run(int frames)
    {
        for (int i = 0; i < frames && !GameLoop.QuitRequested; i++) GameLoop.Tick(FrameDelta);
    }

    public void RunSeconds(float seconds) => Run((int)MathF.Ceiling(seconds / FrameDelta - 1e-4f));

    /// <summary>Steps until the predicate holds; returns false if it never did within <paramref name="maxFrames"/>.</summary>
    public bool RunUntil(Func<bool> predicate, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (predicate()) return true;
            GameLoop.Tick(FrameDelta);
        }
        return predicate();
    }

    public void Dispose()
    {
        GameLoop.Reset();
        Tabletop.Engine.Input.Source = null;
        Tabletop.Engine.Input.Reset();
    }
}

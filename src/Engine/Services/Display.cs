namespace Tabletop.Engine;

/// <summary>What a window host can change about its window while it runs.</summary>
public interface IDisplayBackend
{
    bool Fullscreen { get; set; }
    /// <summary>Edge smoothing of drawn frames on or off.</summary>
    bool Smoothing { get; set; }
    void SetWindowSize(int width, int height);
}

/// <summary>
/// The window's look the game may change (fullscreen, size, edge smoothing). The window host installs itself as
/// the backend; without one (headless runs and tests) the values are only kept, so the game reads back what it asked for.
/// </summary>
public static class Display
{
    static IDisplayBackend? s_backend;
    static bool s_fullscreen, s_smoothing = true;
    static (int Width, int Height)? s_asked;

    static Display() => GameLoop.ResetHooks += static () => { s_fullscreen = false; s_smoothing = true; s_asked = null; };

    public static IDisplayBackend? Backend { get => s_backend; set => s_backend = value; }

    /// <summary>Raised after <see cref="Fullscreen"/> changed (the fullscreen key or the settings).</summary>
    public static event Action? FullscreenChanged;

    public static bool Fullscreen
    {
        get => s_backend?.Fullscreen ?? s_fullscreen;
        set
        {
            bool was = Fullscreen;
            s_fullscreen = value;
            if (s_backend is not null && s_backend.Fullscreen != value) s_backend.Fullscreen = value;
            if (was != value) FullscreenChanged?.Invoke();
        }
    }

    public static bool Smoothing
    {
        get => s_backend?.Smoothing ?? s_smoothing;
        set
        {
            s_smoothing = value;
            if (s_backend is not null) s_backend.Smoothing = value;
        }
    }

    /// <summary>The last size asked for through <see cref="SetWindowSize"/> in this run, if any.</summary>
    public static (int Width, int Height)? AskedSize => s_asked;

    /// <summary>Resizes the window (a fullscreen window takes the size when it leaves fullscreen).</summary>
    public static void SetWindowSize(int width, int height)
    {
        if (width <= 0 || height <= 0) return;
        s_asked = (width, height);
        s_backend?.SetWindowSize(width, height);
    }

    public static void ToggleFullscreen() => Fullscreen = !Fullscreen;
}

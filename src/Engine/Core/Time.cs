namespace Tabletop.Engine;

/// <summary>Frame and physics clocks. Written only by the game loop.</summary>
public static class Time
{
    public const float DefaultFixedDelta = 0.02f;
    public const float MaxFrameDelta = 0.333f;

    /// <summary>Scaled seconds of the current frame (the fixed delta inside a physics step).</summary>
    public static float DeltaTime { get; internal set; }
    public static float UnscaledDeltaTime { get; internal set; }
    public static float FixedDeltaTime { get; set; } = DefaultFixedDelta;
    /// <summary>Scaled seconds since the loop started.</summary>
    public static float TimeSinceStart { get; internal set; }
    public static float UnscaledTime { get; internal set; }
    public static float FixedTime { get; internal set; }
    public static int FrameCount { get; internal set; }
    public static long PhysicsStepCount { get; internal set; }
    public static bool InPhysicsStep { get; internal set; }

    static float s_timeScale = 1f;
    public static float TimeScale
    {
        get => s_timeScale;
        set => s_timeScale = float.IsFinite(value) && value >= 0 ? value : s_timeScale;
    }

    internal static void Reset()
    {
        DeltaTime = UnscaledDeltaTime = TimeSinceStart = UnscaledTime = FixedTime = 0;
        FrameCount = 0; PhysicsStepCount = 0; InPhysicsStep = false;
        s_timeScale = 1f; FixedDeltaTime = DefaultFixedDelta;
    }
}

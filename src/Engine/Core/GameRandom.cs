namespace Tabletop.Engine;

/// <summary>The loop's seeded random source, so a headless run replays exactly.</summary>
public static class GameRandom
{
    static Random s_random = new(1);
    public static int Seed { get; private set; } = 1;

    public static void Init(int seed) { Seed = seed; s_random = new Random(seed); }

    /// <summary>Integer in [min, max); returns min when the range is empty.</summary>
    public static int Range(int min, int max) => max <= min ? min : s_random.Next(min, max);

    /// <summary>Float in [min, max].</summary>
    public static float Range(float min, float max) => min + (float)s_random.NextDouble() * (max - min);

    public static float Value => (float)s_random.NextDouble();

    public static System.Numerics.Vector2 InsideUnitCircle
    {
        get
        {
            float a = Range(0f, MathF.Tau), r = MathF.Sqrt(Value);
            return new(MathF.Cos(a) * r, MathF.Sin(a) * r);
        }
    }
}

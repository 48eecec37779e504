using System.Globalization;

namespace Tabletop.Engine;

public enum CurveMode { Constant, Curve, TwoConstants, TwoCurves }

/// <summary>A value over a normalised time: piecewise linear between keys, held flat outside them.</summary>
public sealed class ValueCurve
{
    public List<CurveKey> Keys = new();

    public ValueCurve() { }
    public ValueCurve(params CurveKey[] keys) { Keys.AddRange(keys); Keys.Sort(static (a, b) => a.Time.CompareTo(b.Time)); }

    public static ValueCurve Linear(float from, float to) => new(new CurveKey(0, from), new CurveKey(1, to));

    public float Evaluate(float t)
    {
        var k = Keys;
        if (k.Count == 0) return 0;
        if (t <= k[0].Time) return k[0].Value;
        for (int i = 1; i < k.Count; i++)
        {
            if (t > k[i].Time) continue;
            float span = k[i].Time - k[i - 1].Time;
            float f = span > 1e-9f ? (t - k[i - 1].Time) / span : 1f;
            return k[i - 1].Value + (k[i].Value - k[i - 1].Value) * f;
        }
        return k[^1].Value;
    }
}

public struct CurveKey
{
    public float Time, Value;
    public CurveKey(float time, float value) { Time = time; Value = value; }
}

/// <summary>
/// A particle setting as a whole: a constant, a curve times a multiplier, a random range between two
/// constants, or between two curves. Copying the struct keeps every part, so it can be stored and restored.
/// </summary>
public struct MinMaxCurve : IEquatable<MinMaxCurve>
{
    public CurveMode Mode;
    public float ConstantMin, ConstantMax;
    public ValueCurve? CurveMin, CurveMax;
    public float CurveMultiplier;

    public MinMaxCurve(float constant) : this() { Mode = CurveMode.Constant; ConstantMin = ConstantMax = constant; CurveMultiplier = 1; }

    public MinMaxCurve(float min, float max) : this() { Mode = CurveMode.TwoConstants; ConstantMin = min; ConstantMax = max; CurveMultiplier = 1; }

    /// <summary>A curve times <paramref name="multiplier"/>; <see cref="Constant"/> then reads the multiplier.</summary>
    public MinMaxCurve(float multiplier, ValueCurve curve) : this()
    {
        Mode = CurveMode.Curve; CurveMax = curve; CurveMultiplier = multiplier; ConstantMax = multiplier;
    }

    public MinMaxCurve(float multiplier, ValueCurve min, ValueCurve max) : this()
    {
        Mode = CurveMode.TwoCurves; CurveMin = min; CurveMax = max; CurveMultiplier = multiplier; ConstantMax = multiplier;
    }

    /// <summary>The constant (the upper one of a random range). Setting it does not change the mode.</summary>
    public float Constant
    {
        readonly get => ConstantMax;
        set => ConstantMax = value;
    }

    /// <summary>The value at normalised time <paramref name="t"/>; <paramref name="random"/> in [0, 1] picks within a range.</summary>
    public readonly float Evaluate(float t, float random = 1f) => Mode switch
    {
        CurveMode.Constant => ConstantMax,
        CurveMode.TwoConstants => ConstantMin + (ConstantMax - ConstantMin) * random,
        CurveMode.Curve => (CurveMax?.Evaluate(t) ?? 0f) * CurveMultiplier,
        _ => ((CurveMin?.Evaluate(t) ?? 0f) + ((CurveMax?.Evaluate(t) ?? 0f) - (CurveMin?.Evaluate(t) ?? 0f)) * random) * CurveMultiplier,
    };

    public static implicit operator MinMaxCurve(float constant) => new(constant);

    public readonly bool Equals(MinMaxCurve o) => Mode == o.Mode && ConstantMin == o.ConstantMin && ConstantMax == o.ConstantMax
        && ReferenceEquals(CurveMin, o.CurveMin) && ReferenceEquals(CurveMax, o.CurveMax) && CurveMultiplier == o.CurveMultiplier;
    public override readonly bool Equals(object? obj) => obj is MinMaxCurve m && Equals(m);
    public override readonly int GetHashCode() => HashCode.Combine(Mode, ConstantMin, ConstantMax, CurveMin, CurveMax, CurveMultiplier);
    public static bool operator ==(MinMaxCurve a, MinMaxCurve b) => a.Equals(b);
    public static bool operator !=(MinMaxCurve a, MinMaxCurve b) => !a.Equals(b);

    public override readonly string ToString() => Mode switch
    {
        CurveMode.Constant => ConstantMax.ToString(CultureInfo.InvariantCulture),
        CurveMode.TwoConstants => string.Create(CultureInfo.InvariantCulture, $"{ConstantMin}..{ConstantMax}"),
        _ => string.Create(CultureInfo.InvariantCulture, $"{Mode} x{CurveMultiplier}"),
    };
}

/// <summary>Colour over a normalised time, linear between keys.</summary>
public sealed class ColorGradient
{
    public List<ColorKey> Keys = new();

    public ColorGradient() { }
    public ColorGradient(params ColorKey[] keys) { Keys.AddRange(keys); Keys.Sort(static (a, b) => a.Time.CompareTo(b.Time)); }

    public static ColorGradient FadeOut(Color c) => new(new ColorKey(0, c), new ColorKey(1, c.WithAlpha(0)));

    public Color Evaluate(float t)
    {
        var k = Keys;
        if (k.Count == 0) return Color.White;
        if (t <= k[0].Time) return k[0].Color;
        for (int i = 1; i < k.Count; i++)
        {
            if (t > k[i].Time) continue;
            float span = k[i].Time - k[i - 1].Time;
            return Color.Lerp(k[i - 1].Color, k[i].Color, span > 1e-9f ? (t - k[i - 1].Time) / span : 1f);
        }
        return k[^1].Color;
    }
}

public struct ColorKey
{
    public float Time;
    public Color Color;
    public ColorKey(float time, Color color) { Time = time; Color = color; }
}

/// <summary>A number of particles emitted at once at <see cref="Time"/> seconds into the cycle, repeated <see cref="Cycles"/> times.</summary>
public struct ParticleBurst
{
    public float Time;
    public int Count;
    public int Cycles;
    public float Interval;
    public ParticleBurst(float time, int count, int cycles = 1, float interval = 0.1f) { Time = time; Count = count; Cycles = cycles; Interval = interval; }
}

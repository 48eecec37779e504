using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;

namespace Tabletop.Engine;

/// <summary>
/// Bounds an authored number (or each component of a vector, or each element of a list of them). Content outside
/// the bounds is a load error at the field's place, and the property that sets the same field checks the same
/// rule through <see cref="Limits.Of"/>, so a value can reach the field by neither road.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class LimitAttribute : Attribute
{
    public LimitAttribute(float min, float max) { Min = min; Max = max; }

    public float Min { get; }
    public float Max { get; }
    /// <summary>The minimum itself is not allowed (a mass must be more than 0).</summary>
    public bool AboveMin { get; set; }

    public bool Accepts(float v) => float.IsFinite(v) && (AboveMin ? v > Min : v >= Min) && v <= Max;
    public bool Accepts(double v) => double.IsFinite(v) && (AboveMin ? v > Min : v >= Min) && v <= Max;
    public bool Accepts(Vector2 v) => Accepts(v.X) && Accepts(v.Y);
    public bool Accepts(Vector3 v) => Accepts(v.X) && Accepts(v.Y) && Accepts(v.Z);
    public bool Accepts(Vector4 v) => Accepts(v.X) && Accepts(v.Y) && Accepts(v.Z) && Accepts(v.W);

    /// <summary>What is wrong with <paramref name="value"/>, or null when it is within bounds.</summary>
    public string? Problem(object? value) => Problem(value, out _);

    /// <summary>As <see cref="Problem(object?)"/>; <paramref name="index"/> is the element at fault in a list, else -1.</summary>
    public string? Problem(object? value, out int index)
    {
        index = -1;
        switch (value)
        {
            case null: return null;
            case float f: return Accepts(f) ? null : Describe(f.ToString("R", CultureInfo.InvariantCulture));
            case double d: return Accepts(d) ? null : Describe(d.ToString("R", CultureInfo.InvariantCulture));
            case int or long or short or sbyte or byte or ushort or uint:
                var n = Convert.ToDouble(value, CultureInfo.InvariantCulture);
                return Accepts(n) ? null : Describe(n.ToString(CultureInfo.InvariantCulture));
            case Vector2 v2: return Accepts(v2) ? null : Describe(Text(v2));
            case Vector3 v3: return Accepts(v3) ? null : Describe(Text(v3));
            case Vector4 v4: return Accepts(v4) ? null : Describe(Text(v4));
            case IEnumerable items:
                int i = 0;
                foreach (var item in items)
                {
                    var p = Problem(item, out _);
                    if (p is not null) { index = i; return p; }
                    i++;
                }
                return null;
            default: throw new InvalidOperationException($"a limit cannot check values of type {value.GetType().Name}");
        }
    }

    /// <summary>The bounds in words, e.g. "must be more than 0 and at most 1000000".</summary>
    public string Range => AboveMin
        ? $"must be more than {Num(Min)} and at most {Num(Max)}"
        : $"must be from {Num(Min)} to {Num(Max)}";

    string Describe(string got) => $"{Range}, got {got}";

    static string Num(float f) => f.ToString("G7", CultureInfo.InvariantCulture);
    static string Text(Vector2 v) => $"[{Num(v.X)}, {Num(v.Y)}]";
    static string Text(Vector3 v) => $"[{Num(v.X)}, {Num(v.Y)}, {Num(v.Z)}]";
    static string Text(Vector4 v) => $"[{Num(v.X)}, {Num(v.Y)}, {Num(v.Z)}, {Num(v.W)}]";
}

/// <summary>Sane bounds shared by authored fields and their properties.</summary>
public static class Limits
{
    /// <summary>Largest extent or offset of a shape, metres: far beyond any table, far below what breaks the broad phase.</summary>
    public const float Size = 1e4f;
    /// <summary>Largest distance of an object from its parent, metres or canvas units.</summary>
    public const float Position = 1e6f;
    /// <summary>Largest scale factor of a transform.</summary>
    public const float Scale = 1e4f;
    /// <summary>Heaviest body, kilograms.</summary>
    public const float Mass = 1e6f;
    /// <summary>Largest drag, friction or damping coefficient.</summary>
    public const float Coefficient = 1e4f;
    /// <summary>Largest spring or damper constant (N/m, N·s/m).</summary>
    public const float Stiffness = 1e9f;
    /// <summary>Largest angular speed, rad/s.</summary>
    public const float AngularSpeed = 1e5f;

    static readonly Dictionary<(Type, string), LimitAttribute?> s_cache = new();

    /// <summary>The limit declared on field <paramref name="field"/> of <paramref name="type"/>, or null.</summary>
    public static LimitAttribute? Of(Type type, string field)
    {
        lock (s_cache)
        {
            if (s_cache.TryGetValue((type, field), out var l)) return l;
            for (var t = type; t is not null && l is null; t = t.BaseType)
                l = t.GetField(field, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                    ?.GetCustomAttribute<LimitAttribute>();
            s_cache[(type, field)] = l;
            return l;
        }
    }

    /// <summary>The limit of a field already in hand (content loading), or null.</summary>
    internal static LimitAttribute? Of(FieldInfo f) => Of(f.DeclaringType!, f.Name);

    /// <summary>For properties: the limit a field must declare; a missing one is a programming error found at type load.</summary>
    internal static LimitAttribute Required(Type type, string field) =>
        Of(type, field) ?? throw new InvalidOperationException($"{type.Name}.{field} declares no limit");
}

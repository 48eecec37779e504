/*
 * Holds the nodes that turn eased progress into written values, and the per-type interpolation
 * they use. A node is rented from its pool and initialised. The base class then calls Startup once
 * the delay is over and Apply on each step. Recycle drops the references and pushes the node back.
 * ValueNode takes its arithmetic from Interp, while AlphaNode and LocalRotateAddNode do their own
 * and ignore snapping.
 */
using System.Numerics;

namespace Tabletop.Engine;

/// <summary>Interpolation and whole-unit rounding per value type.</summary>
internal static class Interp<T>
{
    /// <summary>
    /// Null means the type has no interpolator. Tween.To refuses such types, which is why ValueNode
    /// can call this without a check.
    /// </summary>
    public static Func<T, T, float, T>? Lerp;
    /// <summary>
    /// Null leaves values unrounded even with snapping on, as for Vector4, Color and Quaternion.
    /// </summary>
    public static Func<T, T>? Snap;

    static Interp()
    {
        // The delegates pass through object because the compiler cannot convert a Func of float to
        // a Func of T; the casts at the end succeed because the branch taken matched T. The int
        // version subtracts in double, so a span wider than int does not overflow, and clamps
        // overshoot to the int range.
        object? lerp = null, snap = null;
        if (typeof(T) == typeof(float))
        {
            // Progress is not clamped, so back eases can overshoot: 0 to 10 at 1.1 gives 11.
            lerp = (Func<float, float, float, float>)(static (a, b, t) => a + (b - a) * t);
            // Halves round to the even neighbour: 2.5 becomes 2 and 3.5 becomes 4.
            snap = (Func<float, float>)MathF.Round;
        }
        else if (typeof(T) == typeof(int))
            lerp = (Func<int, int, float, int>)(static (a, b, t) => (int)Math.Clamp(Math.Round(a + ((double)b - a) * t), int.MinValue, int.MaxValue));
        else if (typeof(T) == typeof(Vector2))
        {
            lerp = (Func<Vector2, Vector2, float, Vector2>)(static (a, b, t) => a + (b - a) * t);
            snap = (Func<Vector2, Vector2>)(static v => new Vector2(MathF.Round(v.X), MathF.Round(v.Y)));
        }
        else if (typeof(T) == typeof(Vector3))
        {
            lerp = (Func<Vector3, Vector3, float, Vector3>)(static (a, b, t) => a + (b - a) * t);
            snap = (Func<Vector3, Vector3>)(static v => new Vector3(MathF.Round(v.X), MathF.Round(v.Y), MathF.Round(v.Z)));
        }
        else if (typeof(T) == typeof(Vector4))
            lerp = (Func<Vector4, Vector4, float, Vector4>)(static (a, b, t) => a + (b - a) * t);
        else if (typeof(T) == typeof(Color))
            lerp = (Func<Color, Color, float, Color>)Color.Lerp;
        else if (typeof(T) == typeof(Quaternion))
            lerp = (Func<Quaternion, Quaternion, float, Quaternion>)ShortestSlerp;
        Lerp = (Func<T, T, float, T>?)lerp;
        Snap = (Func<T, T>?)snap;
    }

    /// <summary>Spherical interpolation the short way round; overshooting eases extrapolate along the same arc.</summary>
    static Quaternion ShortestSlerp(Quaternion a, Quaternion b, float t)
    {
        // A quaternion and its negation are the same rotation, and a negative dot marks the long
        // way round. For 0° to 350° about one axis the dot is cos 175°, so flipping b turns 10°
        // backwards instead.
        if (Quaternion.Dot(a, b) < 0f) b = -b;
        // Rounding can push the dot just past 1, where Acos would return NaN.
        float dot = Math.Clamp(Quaternion.Dot(a, b), -1f, 1f);
        float angle = MathF.Acos(dot);
        // Nearly equal rotations would divide by a sine close to zero below, so they are blended
        // linearly.
        if (angle < 1e-4f) return Quaternion.Normalize(Quaternion.Lerp(a, b, t));
        float s = MathF.Sin(angle);
        // The weights are 1 and 0 at t = 0, and 0 and 1 at t = 1. Past 1, wa turns negative, which
        // carries the turn beyond b.
        float wa = MathF.Sin((1f - t) * angle) / s, wb = MathF.Sin(t * angle) / s;
        return Quaternion.Normalize(new Quaternion(a.X * wa + b.X * wb, a.Y * wa + b.Y * wb, a.Z * wa + b.Z * wb, a.W * wa + b.W * wb));
    }
}

/// <summary>A value read and written through static delegates on a target.</summary>
internal sealed class ValueNode<TTarget, TValue> : TweenNode where TTarget : class
{
    /// <summary>
    /// A static field of a generic class exists once per pair of type arguments, so each pair has
    /// its own pool.
    /// </summary>
    static readonly Stack<ValueNode<TTarget, TValue>> s_pool = new();
    TTarget? m_typedTarget;
    Func<TTarget, TValue>? m_getter;
    Action<TTarget, TValue>? m_setter;
    TValue m_start = default!, m_end = default!;

    public static ValueNode<TTarget, TValue> Rent() => s_pool.Count > 0 ? s_pool.Pop() : new();

    public void Init(TTarget target, Func<TTarget, TValue> getter, Action<TTarget, TValue> setter, TValue end, float duration)
    {
        // Clears what the node's previous use left behind but leaves m_version alone, so handles
        // from that use stay stale.
        Setup(target, duration);
        m_typedTarget = target;
        m_getter = getter;
        m_setter = setter;
        m_end = end;
    }

    /// <summary>
    /// Read after the delay, so changes made to the value while waiting are respected.
    /// </summary>
    protected override void Startup() => m_start = m_getter!(m_typedTarget!);

    protected override void Apply(float p)
    {
        var v = Interp<TValue>.Lerp!(m_start, m_end, p);
        if (m_snapping && Interp<TValue>.Snap is { } snap) v = snap(v);
        m_setter!(m_typedTarget!, v);
    }

    internal override void Recycle()
    {
        m_typedTarget = null; m_getter = null; m_setter = null; m_target = null; m_id = null;
        m_onComplete = null; m_onUpdate = null;
        // Releases whatever the values refer to when TValue is or holds a reference.
        m_start = default!; m_end = default!;
        s_pool.Push(this);
    }
}

/// <summary>The alpha of a colour; the colour's other channels are read anew every step.</summary>
internal sealed class AlphaNode<TTarget> : TweenNode where TTarget : class
{
    static readonly Stack<AlphaNode<TTarget>> s_pool = new();
    TTarget? m_typedTarget;
    Func<TTarget, Color>? m_getter;
    Action<TTarget, Color>? m_setter;
    float m_start, m_end;

    public static AlphaNode<TTarget> Rent() => s_pool.Count > 0 ? s_pool.Pop() : new();

    public void Init(TTarget target, Func<TTarget, Color> getter, Action<TTarget, Color> setter, float end, float duration)
    {
        Setup(target, duration);
        m_typedTarget = target;
        m_getter = getter;
        m_setter = setter;
        m_end = end;
    }

    protected override void Startup() => m_start = m_getter!(m_typedTarget!).A;

    protected override void Apply(float p)
    {
        // Reading the colour again keeps red, green and blue changes made by others since the last
        // step.
        var c = m_getter!(m_typedTarget!);
        c.A = m_start + (m_end - m_start) * p;
        m_setter!(m_typedTarget!, c);
    }

    internal override void Recycle()
    {
        m_typedTarget = null; m_getter = null; m_setter = null; m_target = null; m_id = null;
        m_onComplete = null; m_onUpdate = null;
        s_pool.Push(this);
    }
}

/// <summary>Adds Euler degrees to a local rotation about the object's own axes, so +360 makes a full turn.</summary>
internal sealed class LocalRotateAddNode : TweenNode
{
    static readonly Stack<LocalRotateAddNode> s_pool = new();
    Transform? m_transform;
    Quaternion m_start;
    Vector3 m_delta;

    public static LocalRotateAddNode Rent() => s_pool.Count > 0 ? s_pool.Pop() : new();

    public void Init(Transform target, Vector3 deltaDegrees, float duration)
    {
        Setup(target, duration);
        m_transform = target;
        m_delta = deltaDegrees;
    }

    protected override void Startup() => m_start = m_transform!.LocalRotation;

    /// <summary>
    /// Scaling the angles, not blending quaternions, is what allows full turns: 360° at 0.5 gives
    /// 180°, whereas a blend would see equal ends and stay still. The delta goes on the right so
    /// that it turns about local axes, and starting from m_start each time keeps rounding errors
    /// from adding up.
    /// </summary>
    protected override void Apply(float p) => m_transform!.LocalRotation = m_start * Euler.ToQuaternion(m_delta * p);

    internal override void Recycle()
    {
        m_transform = null; m_target = null; m_id = null; m_onComplete = null; m_onUpdate = null;
        s_pool.Push(this);
    }
}

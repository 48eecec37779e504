using System.Numerics;

namespace Tabletop.Engine;

public enum ParticleShape { Cone, Sphere, Point }

/// <summary>
/// A CPU particle emitter drawn as camera-facing sprites. Emits along the transform's forward axis
/// (cone) or in all directions (sphere); particles keep living after emission stops.
/// </summary>
public class ParticleSystem : Behaviour, IParticleSystem
{
    public float Duration = 5f;
    public bool Looping = true;
    public bool PlayOnAwake = true;
    public MinMaxCurve StartLifetime = 1.5f;
    public MinMaxCurve StartSpeed = 2f;
    public MinMaxCurve StartSize = 0.3f;
    public Color StartColor = Color.White;
    /// <summary>Times the world's gravity (9.81 m/s² downwards).</summary>
    public float GravityModifier;
    public int MaxParticles = 200;
    /// <summary>Particles stay where they were emitted instead of moving with the emitter.</summary>
    public bool WorldSpace = true;

    public bool EmissionEnabled = true;
    /// <summary>Particles per second over the cycle, read and written as a whole.</summary>
    public MinMaxCurve RateOverTime = 10f;
    public List<ParticleBurst> Bursts = new();

    public ParticleShape Shape = ParticleShape.Cone;
    /// <summary>Half-angle of the cone in degrees.</summary>
    public float ConeAngle = 20f;
    public float ShapeRadius = 0.1f;

    public ColorGradient? ColorOverLifetime;
    /// <summary>Multiplies the size over each particle's normalised age.</summary>
    public ValueCurve? SizeOverLifetime;
    public TextureAsset? Texture;
    public bool Additive;

    internal struct Particle
    {
        public Vector3 Position, Velocity;
        public float Age, Lifetime, Size;
        public Color Color;
    }

    internal Particle[] m_particles = Array.Empty<Particle>();
    internal int m_count;
    bool m_emitting;
    float m_time, m_emitAccumulator;
    // Seeded by the instance, made on first use: most systems (a pool's spare effects) never emit, and seeding a
    // generator costs more than the rest of the system's set-up.
    readonly int m_seed;
    Random? m_random;
    Random Random => m_random ??= new Random(m_seed);

    public ParticleSystem() => m_seed = InstanceId;

    public int ParticleCount => m_count;
    public bool IsPlaying => m_emitting;
    public bool IsEmitting => m_emitting;
    /// <summary>Seconds into the current cycle.</summary>
    public float Time => m_time;

    /// <summary>Emitting or showing particles, itself or (with <paramref name="withChildren"/>) any active child system.</summary>
    public new bool IsAlive(bool withChildren = true)
    {
        if (m_emitting || m_count > 0) return true;
        return withChildren && AnyChildAlive(Transform);

        static bool AnyChildAlive(Transform t)
        {
            for (int i = 0; i < t.ChildCount; i++)
            {
                var child = t.GetChild(i);
                if (!child.SceneObject.ActiveInHierarchy) continue;
                var ps = child.SceneObject.GetComponent<ParticleSystem>();
                if (ps is not null && ps.IsAlive(false)) return true;
                if (AnyChildAlive(child)) return true;
            }
            return false;
        }
    }

    public void Play(bool withChildren = true)
    {
        // A switched-off system does not run; it starts again when switched on (play on awake).
        if (!m_emitting && IsActiveAndEnabled)
        {
            m_emitting = true;
            m_time = 0; m_emitAccumulator = 0;
            FollowLimit();
            EmitBursts(-1f, 0f);
        }
        if (withChildren) ForChildren(Transform, static ps => ps.Play(false));
    }

    /// <summary>Stops emitting; particles already out live on.</summary>
    public void Stop(bool withChildren = true)
    {
        m_emitting = false;
        if (withChildren) ForChildren(Transform, static ps => ps.Stop(false));
    }

    public void Clear(bool withChildren = true)
    {
        m_count = 0;
        if (withChildren) ForChildren(Transform, static ps => ps.Clear(false));
    }

    static void ForChildren(Transform t, Action<ParticleSystem> a)
    {
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            var ps = child.SceneObject.GetComponent<ParticleSystem>();
            if (ps is not null) a(ps);
            ForChildren(child, a);
        }
    }

    protected internal override void OnEnable()
    {
        RenderRegistry.Particles.Add(this);
        if (PlayOnAwake) Play(false);
    }

    protected internal override void OnDisable()
    {
        RenderRegistry.Particles.Remove(this);
        m_emitting = false;
        m_count = 0;
    }

    protected internal override void OnUpdate() => Simulate(Tabletop.Engine.Time.DeltaTime);

    /// <summary>Advances emission and every particle by <paramref name="dt"/> seconds.</summary>
    public void Simulate(float dt)
    {
        if (!(dt > 0)) return;
        if (m_emitting) AdvanceEmission(dt);

        var g = new Vector3(0, -9.81f * GravityModifier, 0);
        if (!WorldSpace && GravityModifier != 0) g = Transform.InverseTransformDirection(g);
        var p = m_particles;
        for (int i = 0; i < m_count;)
        {
            ref var q = ref p[i];
            q.Age += dt;
            if (q.Age >= q.Lifetime) { p[i] = p[--m_count]; continue; }
            q.Velocity += g * dt;
            q.Position += q.Velocity * dt;
            i++;
        }
    }

    void AdvanceEmission(float dt)
    {
        float duration = MathF.Max(0.01f, Duration);
        float from = m_time, to = m_time + dt;
        if (EmissionEnabled)
        {
            float rate = MathF.Max(0, RateOverTime.Evaluate(Math.Clamp(m_time / duration, 0, 1), Random.NextSingle()));
            m_emitAccumulator += rate * dt;
            int n = (int)m_emitAccumulator;
            if (n > 0) { m_emitAccumulator -= n; Emit(n); }
        }
        if (to >= duration)
        {
            EmitBursts(from, duration);
            if (!Looping) { m_time = duration; m_emitting = false; return; }
            to -= duration;
            from = -1f;
        }
        EmitBursts(from, to);
        m_time = to;
    }

    /// <summary>Emits every burst repeat that falls in (from, to]. Costs per burst what falls in the window, not its whole cycle count.</summary>
    void EmitBursts(float from, float to)
    {
        if (!EmissionEnabled) return;
        for (int b = 0; b < Bursts.Count; b++)
        {
            var burst = Bursts[b];
            if (burst.Count <= 0) continue;
            int repeats = BurstRepeatsIn(burst, from, to);
            if (repeats == 0) continue;
            // Beyond the limit particles are dropped anyway; the product of two large counts must not wrap.
            Emit((int)Math.Min((long)burst.Count * repeats, Limit));
        }
    }

    /// <summary>How many repeats of <paramref name="burst"/> (at Time + c × Interval) lie in (from, to].</summary>
    internal static int BurstRepeatsIn(in ParticleBurst burst, float from, float to)
    {
        int cycles = Math.Max(1, burst.Cycles);
        float interval = MathF.Max(MinBurstInterval, burst.Interval);
        // The first repeat after `from` and the last at or before `to`, estimated then settled on the same
        // float expression a repeat's time uses, so a repeat on a frame edge counts in exactly one frame.
        long lo = Math.Max(0L, (long)Math.Floor(((double)from - burst.Time) / interval) + 1);
        long hi = Math.Min(cycles - 1L, (long)Math.Floor(((double)to - burst.Time) / interval));
        while (lo > 0 && RepeatTime(burst, interval, lo - 1) > from) lo--;
        while (lo <= hi && RepeatTime(burst, interval, lo) <= from) lo++;
        while (hi < cycles - 1 && RepeatTime(burst, interval, hi + 1) <= to) hi++;
        while (hi >= lo && RepeatTime(burst, interval, hi) > to) hi--;
        return hi < lo ? 0 : (int)Math.Min(hi - lo + 1, int.MaxValue);
    }

    static float RepeatTime(in ParticleBurst burst, float interval, long c) => burst.Time + c * interval;

    const float MinBurstInterval = 0.0001f;

    /// <summary>Particles alive at once; more are dropped.</summary>
    int Limit => Math.Clamp(MaxParticles, 1, 10000);

    /// <summary>A lowered limit drops the particles past it at once.</summary>
    void FollowLimit()
    {
        int cap = Limit;
        if (m_count > cap) m_count = cap;
        if (m_particles.Length > cap) Array.Resize(ref m_particles, cap);
    }

    // Storage is made at the first emission for all that can be alive at once: the limit for a system that keeps
    // emitting, the bursts of its one cycle for a one-shot (a pool's spare effects play theirs as they are made,
    // a few dozen particles against a limit of hundreds). Emitting more by hand grows it, up to the limit.
    void Reserve(int count)
    {
        int need = Math.Min(Limit, m_count + count);
        if (need <= m_particles.Length) return;
        int size = Math.Min(Limit, Math.Max(need, m_particles.Length == 0 ? MostAlive() : m_particles.Length * 2));
        Array.Resize(ref m_particles, size);
    }

    int MostAlive()
    {
        bool rate = EmissionEnabled && !(RateOverTime.Mode == CurveMode.Constant && RateOverTime.ConstantMax <= 0f);
        if (Looping || rate) return Limit;
        long n = 0;
        for (int b = 0; b < Bursts.Count; b++) n += (long)Math.Max(0, Bursts[b].Count) * Math.Max(1, Bursts[b].Cycles);
        return (int)Math.Clamp(n, 1, Limit);
    }

    /// <summary>Emits <paramref name="count"/> particles now (beyond the limit they are dropped).</summary>
    public void Emit(int count)
    {
        if (count <= 0) return;
        FollowLimit();
        Reserve(count);
        float norm = Math.Clamp(m_time / MathF.Max(0.01f, Duration), 0, 1);
        var t = Transform;
        Quaternion rot = WorldSpace ? t.Rotation : Quaternion.Identity;
        Vector3 origin = WorldSpace ? t.Position : Vector3.Zero;
        var scale = WorldSpace ? t.LossyScale : Vector3.One;
        int limit = Limit;
        for (int k = 0; k < count && m_count < limit; k++)
        {
            Vector3 dir, pos;
            switch (Shape)
            {
                case ParticleShape.Sphere:
                    dir = RandomDirection();
                    pos = dir * (ShapeRadius * Random.NextSingle());
                    break;
                case ParticleShape.Point:
                    dir = Vector3.UnitZ; pos = Vector3.Zero;
                    break;
                default:
                {
                    float a = ConeAngle * MathF.PI / 180f * MathF.Sqrt(Random.NextSingle());
                    float phi = Random.NextSingle() * MathF.PI * 2;
                    dir = new Vector3(MathF.Sin(a) * MathF.Cos(phi), MathF.Sin(a) * MathF.Sin(phi), MathF.Cos(a));
                    float r = ShapeRadius * MathF.Sqrt(Random.NextSingle());
                    pos = new Vector3(r * MathF.Cos(phi), r * MathF.Sin(phi), 0);
                    break;
                }
            }
            ref var q = ref m_particles[m_count++];
            q.Position = origin + Vector3.Transform(pos * scale, rot);
            q.Velocity = Vector3.Transform(dir, rot) * StartSpeed.Evaluate(norm, Random.NextSingle());
            q.Age = 0;
            q.Lifetime = MathF.Max(0.01f, StartLifetime.Evaluate(norm, Random.NextSingle()));
            q.Size = MathF.Max(0, StartSize.Evaluate(norm, Random.NextSingle()));
            q.Color = StartColor;
        }
    }

    Vector3 RandomDirection()
    {
        float z = Random.NextSingle() * 2 - 1, phi = Random.NextSingle() * MathF.PI * 2;
        float r = MathF.Sqrt(MathF.Max(0, 1 - z * z));
        return new Vector3(r * MathF.Cos(phi), r * MathF.Sin(phi), z);
    }

    /// <summary>World position, size and colour of particle <paramref name="i"/> as drawn now.</summary>
    internal void GetDrawn(int i, out Vector3 position, out float size, out Color color)
    {
        ref var q = ref m_particles[i];
        position = WorldSpace ? q.Position : Transform.TransformPoint(q.Position);
        float life = q.Age / q.Lifetime;
        size = q.Size * (SizeOverLifetime?.Evaluate(life) ?? 1f);
        color = ColorOverLifetime is null ? q.Color : q.Color * ColorOverLifetime.Evaluate(life);
    }
}

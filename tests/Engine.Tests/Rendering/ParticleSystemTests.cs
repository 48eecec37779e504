/*
 * Tests of particle emission, bursts, lifetime, playback through a hierarchy, and the curves that
 * drive the values. Most tests open a headless host, make a system with Emitter and step it by
 * hand with Simulate, so the time that passes is known exactly; a few let the host run frames
 * instead. A system plays as soon as it is added, so tests that set up bursts call Stop and Play
 * to start again from time zero, and tests that emit by hand stop it first. The burst counting and
 * curve tests work on plain values and need no host.
 */
namespace Tabletop.Engine.Tests.Rendering;

public class ParticleSystemTests
{
    /// <summary>
    /// The lifetime of 100 s outlasts the tests that keep it, so their counts show what was
    /// emitted, with no deaths mixed in. The host must exist before this is called.
    /// </summary>
    static ParticleSystem Emitter(string name = "fx", Transform? parent = null)
    {
        var o = new SceneObject(name);
        if (parent is not null) o.Transform.SetParent(parent, false);
        var ps = o.AddComponent<ParticleSystem>();
        ps.StartLifetime = 100f;
        ps.MaxParticles = 1000;
        return ps;
    }

    [Theory]
    [InlineData(10f, 0.1f, 10, 10)]   // 10/s for 1 s
    [InlineData(25f, 0.02f, 50, 25)]
    [InlineData(0f, 0.1f, 10, 0)]
    [InlineData(-5f, 0.1f, 10, 0)]    // negative rates emit nothing
    public void Rate_over_time_emits_its_rate(float rate, float dt, int steps, int expected)
    {
        using var host = new HeadlessHost();
        var ps = Emitter();
        ps.RateOverTime = rate;
        for (int i = 0; i < steps; i++) ps.Simulate(dt);
        // One particle fewer is accepted, because the steps are added in floating point and the
        // last particle can fall just past the end.
        Assert.InRange(ps.ParticleCount, expected - 1, expected);
    }

    [Fact]
    public void Bursts_fire_at_their_times_and_repeat_per_cycle()
    {
        using var host = new HeadlessHost();
        var ps = Emitter();
        ps.RateOverTime = 0f;
        ps.Duration = 1f;
        ps.Bursts.Add(new ParticleBurst(0f, 5));
        ps.Bursts.Add(new ParticleBurst(0.5f, 3, cycles: 2, interval: 0.2f));
        // The system was already playing when the bursts were added, so it is restarted to pass
        // time 0 with them in place.
        ps.Stop();
        ps.Play();
        Assert.Equal(5, ps.ParticleCount);      // a burst at 0 fires on Play
        ps.Simulate(0.4f); Assert.Equal(5, ps.ParticleCount);
        // Time is now 0.6, past the burst at 0.5. The next step reaches 0.8 and passes its repeat
        // at 0.7, and the last one reaches 1.05, which wraps to 0.05 in the second loop.
        ps.Simulate(0.2f); Assert.Equal(8, ps.ParticleCount);
        ps.Simulate(0.2f); Assert.Equal(11, ps.ParticleCount);
        ps.Simulate(0.25f); Assert.Equal(16, ps.ParticleCount); // looped: the burst at 0 again
    }

    [Theory]
    // looping, rate, limit, bursts (count x cycles) -> storage made by Play
    [InlineData(false, 0f, 200, 10, 1, 10)]      // a one-shot: room for its bursts, not for the limit
    [InlineData(false, 0f, 200, 10, 3, 30)]
    [InlineData(false, 0f, 20, 10, 3, 20)]       // never past the limit
    [InlineData(true, 0f, 200, 10, 1, 200)]      // a looping system keeps emitting: the limit at once
    [InlineData(false, 5f, 200, 10, 1, 200)]     // and so does one with a rate
    public void Storage_is_made_for_what_can_be_alive_and_hand_emission_grows_it_up_to_the_limit(bool looping, float rate, int limit, int count, int cycles, int made)
    {
        using var host = new HeadlessHost();
        var ps = Emitter();
        ps.Looping = looping;
        ps.RateOverTime = rate;
        ps.MaxParticles = limit;
        ps.Duration = 1f;
        ps.Bursts.Add(new ParticleBurst(0f, count, cycles, 0.1f));
        ps.Stop();
        ps.Play();
        Assert.Equal(made, ps.m_particles.Length);
        // Play fires just the first cycle, since the repeats come 0.1 s apart. With 10 x 3 there
        // is room for 30 but 10 are alive.
        Assert.Equal(Math.Min(limit, count), ps.ParticleCount);
        ps.Emit(1000);
        Assert.Equal(limit, ps.ParticleCount);
        Assert.Equal(limit, ps.m_particles.Length);
        // Lowering the limit under the living count takes effect at the next emission: with 200
        // alive and a limit of 100, asking for one more leaves 100.
        ps.MaxParticles = limit / 2;
        ps.Emit(1);
        Assert.Equal(limit / 2, ps.ParticleCount);
    }

    /// <summary>
    /// The window leaves out its start and includes its end, so a window from -1 to 0 catches a
    /// repeat at 0. With five cycles of 0.1 s the repeats fall at 0, 0.1, 0.2, 0.3 and 0.4, so the
    /// window from 0.25 to 1 holds two.
    /// </summary>
    [Theory]
    // time, cycles, interval, window (from, to] -> repeats in it
    [InlineData(0f, 5, 0.1f, -1f, 0f, 1)]
    [InlineData(0f, 5, 0.1f, 0f, 0.25f, 2)]
    [InlineData(0f, 5, 0.1f, 0.25f, 1f, 2)]            // only five repeats in all
    [InlineData(0.5f, 2000000000, 0.1f, -1f, 0.5f, 1)]
    [InlineData(0.5f, 2000000000, 0.1f, 0.5f, 0.52f, 0)]
    [InlineData(0.5f, 2000000000, 0.1f, 0.52f, 0.61f, 1)]
    [InlineData(0f, 1000, 0f, -1f, 0.015f, 151)]      // no interval: the smallest one, 0.1 ms
    [InlineData(0f, 0, 0.1f, -1f, 5f, 1)]              // zero cycles means one
    [InlineData(2f, 3, 0.1f, 0f, 1f, 0)]               // not reached yet
    public void Burst_repeats_are_counted_per_window(float time, int cycles, float interval, float from, float to, int expected)
    {
        var burst = new ParticleBurst(time, 1, cycles, interval);
        Assert.Equal(expected, ParticleSystem.BurstRepeatsIn(burst, from, to));
    }

    [Fact]
    public void Consecutive_frames_count_every_repeat_once()
    {
        // Frame edges that land on repeat times exactly: each repeat belongs to one frame only.
        var burst = new ParticleBurst(0.05f, 1, 40, 0.025f);
        // Stands for the moment of Play, before the first frame. The 40 repeats run from 0.05 to
        // 1.025, well within the 2.5 s covered below.
        int total = ParticleSystem.BurstRepeatsIn(burst, -1f, 0f);
        float t = 0;
        // A window's end and the next one's start come from the same sum, so they are the same
        // float, with neither gap nor overlap between them.
        for (int i = 0; i < 100; i++) { total += ParticleSystem.BurstRepeatsIn(burst, t, t + 0.025f); t += 0.025f; }
        Assert.Equal(40, total);
    }

    [Fact]
    public void A_burst_with_billions_of_cycles_costs_only_what_falls_in_the_frame()
    {
        using var host = new HeadlessHost();
        var ps = Emitter();
        ps.RateOverTime = 0f;
        // Long enough that the system does not loop, and with the limit of 10000 neither wrapping
        // nor clamping touches the count.
        ps.Duration = 1000f;
        ps.MaxParticles = 10000;
        ps.Bursts.Add(new ParticleBurst(0f, 1, 2000000000, 0.001f));
        ps.Stop();
        ps.Play();
        Assert.Equal(1, ps.ParticleCount);
        var watch = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; i < 10; i++) ps.Simulate(0.02f);
        watch.Stop();
        // 20 repeats per 20 ms frame, give or take one on a frame edge.
        Assert.InRange(ps.ParticleCount, 1 + 199, 1 + 201);
        // Walking every cycle took seconds per frame; what falls in a frame takes microseconds.
        Assert.True(watch.ElapsedMilliseconds < 1000, $"10 frames took {watch.ElapsedMilliseconds} ms");
    }

    [Fact]
    public void A_one_shot_system_stops_emitting_but_stays_alive_until_its_particles_die()
    {
        using var host = new HeadlessHost();
        var ps = Emitter();
        ps.Looping = false;
        ps.Duration = 0.5f;
        ps.StartLifetime = 1f;
        ps.RateOverTime = 20f;
        // Two steps reach the duration of 0.5 s, and 20 per second over that time makes 10
        // particles, or 9 with rounding.
        ps.Simulate(0.25f); ps.Simulate(0.25f);
        Assert.False(ps.IsEmitting);
        int n = ps.ParticleCount;
        Assert.InRange(n, 9, 10);
        Assert.True(ps.IsAlive());
        // At 0.8 s the oldest particle is still under its 1 s life. The step after that ends at
        // 1.6 s, past the last possible death at 1.5.
        ps.Simulate(0.3f);
        Assert.Equal(n, ps.ParticleCount);
        ps.Simulate(0.8f);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsAlive());
    }

    [Fact]
    public void Stop_keeps_particles_and_play_starts_again()
    {
        using var host = new HeadlessHost();
        var ps = Emitter();
        ps.RateOverTime = 10f;
        ps.Simulate(1f);
        ps.Stop();
        int n = ps.ParticleCount;
        ps.Simulate(1f);
        Assert.Equal(n, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
        // Playing and being alive are separate: a stopped system counts as alive while it has
        // particles.
        Assert.True(ps.IsAlive());
        ps.Play();
        ps.Simulate(1f);
        Assert.True(ps.ParticleCount > n);
        ps.Clear();
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void Alive_test_counts_active_child_systems_only()
    {
        using var host = new HeadlessHost();
        var parent = Emitter("parent");
        // Stops the parent alone, so that whatever is alive further down must come from the child.
        parent.Stop(withChildren: false);
        var mid = new SceneObject("mid");
        mid.Transform.SetParent(parent.Transform, false);
        // The child hangs below an object without a particle system, so the search has to pass
        // through it.
        var child = Emitter("child", mid.Transform);
        Assert.True(child.IsAlive());
        Assert.False(parent.IsAlive(withChildren: false));
        Assert.True(parent.IsAlive());
        parent.Stop();                   // reaches the grandchild
        Assert.False(child.IsPlaying);
        Assert.False(parent.IsAlive());
        // Playing again makes the child count, so the result below can come only from switching
        // off the object above it.
        child.Play();
        mid.SetActive(false);            // switched off: cleared and not counted
        Assert.False(parent.IsAlive());
        parent.Play();
        Assert.True(parent.IsPlaying);
    }

    [Fact]
    public void Particles_move_under_gravity_and_limit_their_count()
    {
        using var host = new HeadlessHost();
        var ps = Emitter();
        ps.Stop();
        ps.StartSpeed = 0f;
        ps.Shape = ParticleShape.Point;
        ps.GravityModifier = 1f;
        // Emit works on a stopped system but keeps to the limit: 10 asked for, 3 made. With no
        // start speed and a point shape, gravity is the one thing that moves them.
        ps.MaxParticles = 3;
        ps.Transform.Position = new Vector3(1, 5, 2);
        ps.Emit(10);
        Assert.Equal(3, ps.ParticleCount);
        for (int i = 0; i < 100; i++) ps.Simulate(0.01f);
        ps.GetDrawn(0, out var p, out _, out _);
        // After 1 s the drop is 0.5 x 9.81 = 4.905. Stepping at 0.01 s, with speed updated before
        // position, falls about 0.05 further, hence the wider margin below.
        Assert.InRange(p.Y, 5f - 0.5f * 9.81f - 0.06f, 5f - 0.5f * 9.81f + 0.01f);
        Assert.Equal(1f, p.X, 4);
    }

    [Fact]
    public void Colour_and_size_follow_the_particles_age()
    {
        using var host = new HeadlessHost();
        var ps = Emitter();
        ps.Stop();
        ps.StartLifetime = 2f;
        ps.StartSize = 0.5f;
        ps.StartColor = Color.Red;
        ps.ColorOverLifetime = ColorGradient.FadeOut(Color.White);
        ps.SizeOverLifetime = ValueCurve.Linear(1f, 0f);
        ps.Emit(1);
        // Age 0.5 of a 2 s life is a quarter. Both curves stand at 0.75 there: size 0.5 x 0.75 =
        // 0.375, and red keeps its colour with alpha 0.75.
        ps.Simulate(0.5f);
        ps.GetDrawn(0, out _, out float size, out var col);
        Assert.Equal(0.375f, size, 4);
        Assert.Equal(new Color(1, 0, 0, 0.75f), col);
    }

    /// <summary>
    /// A constant ignores both inputs. Two constants mix by the random value, 2 + 0.25 x 4 = 3; a
    /// curve is read at t and scaled, 10 x 0.5 = 5; two curves are read at t and then mixed,
    /// halfway between 0.5 and 1, times 10, which is 7.5.
    /// </summary>
    [Theory]
    [InlineData(CurveMode.Constant, 0.3f, 0.9f, 4f)]
    [InlineData(CurveMode.TwoConstants, 0.5f, 0.25f, 3f)]
    [InlineData(CurveMode.Curve, 0.5f, 0.0f, 5f)]
    [InlineData(CurveMode.TwoCurves, 0.5f, 0.5f, 7.5f)]
    public void Min_max_curve_evaluates_each_mode(CurveMode mode, float t, float random, float expected)
    {
        var c = mode switch
        {
            CurveMode.Constant => new MinMaxCurve(4f),
            CurveMode.TwoConstants => new MinMaxCurve(2f, 6f),
            CurveMode.Curve => new MinMaxCurve(10f, ValueCurve.Linear(0, 1)),
            _ => new MinMaxCurve(10f, ValueCurve.Linear(0, 1), ValueCurve.Linear(1, 1)),
        };
        Assert.Equal(expected, c.Evaluate(t, random), 4);
    }

    [Fact]
    public void A_rate_is_stored_and_restored_as_a_whole()
    {
        using var host = new HeadlessHost();
        var ps = Emitter();
        var curve = new ValueCurve(new CurveKey(0, 0), new CurveKey(0.5f, 1), new CurveKey(1, 0));
        var authored = new MinMaxCurve(30f, curve);
        ps.RateOverTime = authored;
        var saved = ps.RateOverTime;
        // Assigning a number replaces the whole value, mode and curve included, so the saved copy
        // must carry everything needed to restore it.
        ps.RateOverTime = 0f;
        Assert.Equal(CurveMode.Constant, ps.RateOverTime.Mode);
        ps.RateOverTime = saved;
        Assert.Equal(authored, ps.RateOverTime);
        Assert.Same(curve, ps.RateOverTime.CurveMax);
        // At 0.25 the curve is halfway up to its peak at 0.5, so the rate is 30 x 0.5.
        Assert.Equal(15f, ps.RateOverTime.Evaluate(0.25f), 4);
        // The same multiplier with a different curve is a different rate.
        Assert.NotEqual(new MinMaxCurve(30f, ValueCurve.Linear(0, 1)), authored);
    }

    [Fact]
    public void An_inactive_emitter_is_cleared_and_replays_when_switched_on()
    {
        using var host = new HeadlessHost();
        var ps = Emitter();
        ps.RateOverTime = 50f;
        host.Run(30);
        Assert.True(ps.ParticleCount > 0);
        ps.SceneObject.SetActive(false);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsAlive());
        // Play on an inactive object does not bring it to life; the system runs once the object is
        // switched on, without another call.
        ps.Play();
        Assert.False(ps.IsAlive());
        ps.SceneObject.SetActive(true);
        Assert.True(ps.IsPlaying);
        host.Run(10);
        Assert.True(ps.ParticleCount > 0);
    }

    [Fact]
    public void Steady_simulation_does_not_allocate()
    {
        using var host = new HeadlessHost();
        var ps = Emitter();
        ps.RateOverTime = 100f;
        ps.StartLifetime = 0.5f;
        ps.ColorOverLifetime = ColorGradient.FadeOut(Color.White);
        // Runs in first: at 100 per second and a life of 0.5 s the system settles near 50
        // particles, so the measured steps cover births and deaths at a steady count.
        host.Run(120);
        Assert.Equal(0, Allocations.Steady(() => { for (int i = 0; i < 300; i++) ps.Simulate(1f / 60f); }));
    }
}

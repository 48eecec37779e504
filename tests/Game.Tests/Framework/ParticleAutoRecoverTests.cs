/*
 * Checks that ParticleAutoRecover looks at its particle system about every half second and, once
 * it is dead, returns the object to its pool, switches it off or destroys it. The first class uses
 * a fake whose life the test controls, so the timing of the checks can be counted. The second runs
 * a real ParticleSystem through emission and decay. Time passes only through the host, so frame
 * counts times the frame delta give the moment of each assertion.
 */
using Zelk;
using Zelk.Pool;

namespace Tabletop.Game.Tests.Framework;

public class ParticleAutoRecoverTests
{
    /// <summary>Alive until the test says it has died.</summary>
    sealed class FakeParticles : Behaviour, IParticleSystem
    {
        public bool Living = true;
        public int AliveChecks;
        /// <summary>
        /// Hides the inherited IsAlive, which tells whether the object itself still exists.
        /// Counting the calls shows when the component polled.
        /// </summary>
        public new bool IsAlive(bool withChildren = true) { AliveChecks++; return Living; }
        public bool IsPlaying => Living;
        public void Play(bool withChildren = true) => Living = true;
        public void Stop(bool withChildren = true) { }
    }

    const string Path = "Effects/Splash";

    /// <summary>
    /// Builds an unpooled prototype, so tests must instantiate it before running frames.
    /// </summary>
    static SceneObject Effect(bool recovery, bool onlyDeactivate, bool withParticles = true)
    {
        var o = SceneObject.CreatePrototype("Splash");
        if (withParticles) o.AddComponent<FakeParticles>();
        var r = o.AddComponent<ParticleAutoRecover>();
        r.IsRecovery = recovery;
        r.OnlyDeactivate = onlyDeactivate;
        return o;
    }

    [Fact]
    public void Pooled_effect_returns_to_its_pool_at_the_first_check_after_it_died()
    {
        using var host = new HeadlessHost(frameDelta: 0.1f);
        using var t = new TestTemplates();
        var proto = t.Add(Path);
        proto.AddComponent<FakeParticles>();
        proto.AddComponent<ParticleAutoRecover>().IsRecovery = true;
        Singleton<PoolManager>.Instance.InitPool(Path, 1);

        var fx = Singleton<PoolManager>.Instance.GetObject(Path);
        // Moved out of the pool root and away from zero, so the later parent and position checks
        // prove that recovery put it back.
        fx.Transform.SetParent(null, false);
        fx.Transform.Position = new Vector3(4, 0, 4);
        var particles = fx.GetComponent<FakeParticles>()!;
        // 12 frames of 0.1 s make 1.2 s, which covers the checks at 0.5 s and 1.0 s.
        host.Run(12);
        Assert.True(fx.ActiveSelf);
        Assert.Equal(2, particles.AliveChecks);

        particles.Living = false;
        // At 1.4 s no check has come since the death, so the effect is still on; by 1.7 s the one
        // at 1.5 s has seen it.
        host.Run(2);
        Assert.True(fx.ActiveSelf);
        host.Run(3);
        Assert.False(fx.ActiveSelf);
        Assert.Equal($"[Pool] {Path}", fx.Transform.Parent!.SceneObject.Name);
        Assert.Equal(Vector3.Zero, fx.Transform.LocalPosition);

        // Handed out again, it watches its particles again.
        particles.Living = true;
        Assert.Same(fx, Singleton<PoolManager>.Instance.GetObject(Path));
        host.Run(6);
        // Two checks before the death, one that found it dead, and one after reuse.
        Assert.Equal(4, particles.AliveChecks);
    }

    /// <summary>
    /// With recovery off, OnlyDeactivate chooses between switching off and destroying. The last row
    /// shows that recovery wins over OnlyDeactivate, and an object without a pool then stays on.
    /// </summary>
    [Theory]
    [InlineData(false, true, true, false)]
    [InlineData(false, false, false, false)]
    [InlineData(true, true, true, true)]
    public void Ended_effect_is_switched_off_or_destroyed(bool recovery, bool onlyDeactivate, bool alive, bool active)
    {
        using var host = new HeadlessHost(frameDelta: 0.1f);
        using var log = Log.Capture();
        var fx = EngineObject.Instantiate(Effect(recovery, onlyDeactivate));
        fx.GetComponent<FakeParticles>()!.Living = false;
        // 0.7 s takes in the check at 0.5 s but not the one at 1.0 s.
        host.Run(7);
        Assert.Equal(alive, fx.IsAlive);
        Assert.Equal(active, fx.ActiveSelf && fx.IsAlive);
        // An effect that no pool made says so instead of vanishing silently.
        Assert.Equal(recovery ? 1 : 0, log.Count(LogLevel.Error, "this recovery obj = Splash doesn't register"));
    }

    [Fact]
    public void Without_a_particle_system_nothing_happens()
    {
        using var host = new HeadlessHost(frameDelta: 0.1f);
        var fx = EngineObject.Instantiate(Effect(false, false, withParticles: false));
        host.Run(20);
        Assert.True(fx.IsAlive && fx.ActiveSelf);
    }
}

public class ParticleAutoRecoverWithRealParticlesTests
{
    [Fact]
    public void One_shot_effect_comes_back_to_its_pool_after_its_last_particle()
    {
        using var host = new HeadlessHost(frameDelta: 0.05f);
        using var t = new TestTemplates();
        var proto = t.Add("Effects/Coin");
        var ps = proto.AddComponent<ParticleSystem>();
        ps.Looping = false;
        ps.Duration = 0.2f;
        ps.StartLifetime = 0.4f;
        ps.RateOverTime = 50f;
        proto.AddComponent<ParticleAutoRecover>().IsRecovery = true;
        Singleton<PoolManager>.Instance.InitPool("Effects/Coin", 1);

        var fx = Singleton<PoolManager>.Instance.GetObject("Effects/Coin");
        host.Step();
        Assert.True(fx.GetComponent<ParticleSystem>()!.IsAlive(true));
        // Emission ends at 0.2 s, the last particle dies by 0.6 s, the next check is at 1.0 s.
        host.RunSeconds(0.85f);
        Assert.True(fx.ActiveSelf);
        // About 1.2 s have now passed, so the check at 1.0 s has found no living particle.
        host.RunSeconds(0.3f);
        Assert.False(fx.ActiveSelf);
        // The pool holds one object, so getting the same one back proves it was free; otherwise
        // the pool would have grown.
        Assert.Same(fx, Singleton<PoolManager>.Instance.GetObject("Effects/Coin"));
    }
}

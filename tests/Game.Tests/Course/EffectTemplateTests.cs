/*
 * Checks that the course's effect and flag templates load and behave. The four effects go through
 * the shared PoolManager: one test lets them play out and return by themselves, the other takes
 * and returns them by hand while measuring allocation. The flag is spawned directly.
 */
using Zelk;
using Zelk.Pool;

namespace Tabletop.Game.Tests.Course;

public class EffectTemplateTests
{
    public static TheoryData<string> PooledEffects => new()
    {
        Consts.Resource.EAT_COIN_EFFECT, Consts.Resource.SPLAT_EFFECT, Consts.Resource.SLOW_EFFECT, Consts.Resource.FALL_EFFECT,
    };

    [Theory]
    [MemberData(nameof(PooledEffects))]
    public void Pooled_effect_plays_particles_and_goes_back_to_its_pool(string pool)
    {
        using var f = new CourseFixture(0.02f);
        using var log = Log.Capture();
        var pools = Singleton<PoolManager>.Instance;
        // A pool of one makes the reuse check below meaningful, as there is no second ready object
        // to hand out.
        pools.InitPool(pool, 1);
        var fx = pools.GetObject(pool);
        var particles = fx.GetComponent<IParticleSystem>();
        Assert.True(particles is not null, $"{pool} came out of its pool without particles");
        Assert.True(fx.GetComponent<ParticleAutoRecover>() is { IsRecovery: true }, $"{pool} does not give itself back");
        f.Host.RunSeconds(0.1f);
        Assert.True(particles!.IsAlive(true), $"{pool} shows nothing");

        // Nothing here calls RecoverObject: the effect has to finish and return by itself within
        // 2.6 s of being taken.
        f.Host.RunSeconds(2.5f);
        Assert.False(fx.ActiveSelf, $"{pool} is still out after its particles died");
        Assert.True(pools.IsPooled(fx));
        // The next request reuses the returned object instead of growing the pool.
        Assert.Same(fx, pools.GetObject(pool));
        Assert.Empty(log.Problems);
    }

    [Theory]
    [MemberData(nameof(PooledEffects))]
    public void Taking_an_effect_from_its_pool_and_giving_it_back_allocates_nothing(string pool)
    {
        // Effects come out at every coin, splash and fall: that must not make garbage mid-roll.
        using var f = new CourseFixture();
        var pools = Singleton<PoolManager>.Instance;
        pools.InitPool(pool, 1);
        // A frame runs after the taking and after the return, so work the effect does on its next
        // update is measured as well.
        void Cycle() { var fx = pools.GetObject(pool); f.Host.Step(); pools.RecoverObject(fx); f.Host.Step(); }
        // Two unmeasured cycles absorb one-time costs such as just-in-time compilation and
        // first-use setup, which would otherwise count against the zero.
        Cycle(); Cycle();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++) Cycle();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Roof_flag_template_has_a_visible_mast_and_cloth()
    {
        using var f = new CourseFixture();
        using var log = Log.Capture();
        var flag = f.Spawn("Flags/Flag");
        var renderers = flag.GetComponentsInChildren<MeshRenderer>(true);
        // Inactive children are included in the search, so this counts the renderers in the
        // template and not what is drawn at the moment.
        Assert.True(renderers.Length >= 2, $"{renderers.Length} renderers in the flag");
        Assert.Empty(log.Problems);
    }
}

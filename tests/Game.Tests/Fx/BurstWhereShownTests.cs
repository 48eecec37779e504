/*
 * Checks when BurstWhereShown replays an effect's particles. A pooled effect is switched on before
 * its user moves it, so it has to burst again at the new place, while one that was placed first
 * must not. The Replays count and the BurstAt position show which happened. The last test follows
 * the same path through a played session, from launching the car to the sparkle of a collected
 * coin.
 */
using Zelk;
using Zelk.Pool;

namespace Tabletop.Game.Tests.Fx;

/// <summary>Pooled effects switched on by the pool and then moved into place burst where they are shown.</summary>
public class BurstWhereShownTests
{
    [Theory]
    [InlineData("EatCoinEffect")]
    [InlineData("FallEffect")]
    [InlineData("SplatEffect")]
    [InlineData("SlowEffect")]
    public void An_effect_moved_after_the_pool_switched_it_on_bursts_at_its_new_place(string template)
    {
        using var host = new HeadlessHost();
        using var content = new LaunchFixture.ContentScope();
        var pools = Singleton<PoolManager>.Instance;
        pools.InitPool(template, 1);
        var place = new Vector3(6f, 1f, 30f);
        SceneObject? fx = null;
        // Taken and placed from a game callback, as the session and the launcher do.
        Delayed.Call(0f, () =>
        {
            fx = pools.GetObject(template);
            fx.Transform.Position = place;
        });
        host.Step();
        Assert.NotNull(fx);
        var burst = fx!.GetComponent<BurstWhereShown>();
        Assert.NotNull(burst);
        // One replay exactly: none would leave the burst at the old place, and more would restart
        // it.
        Assert.Equal(1, burst!.Replays);
        Assert.Equal(place, burst.BurstAt);
        int particles = 0;
        // The effect may spread its particles over several child systems, so the counts are
        // summed.
        foreach (var ps in fx.GetComponentsInChildren<ParticleSystem>()) particles += ps.ParticleCount;
        Assert.True(particles > 0);
    }

    [Fact]
    public void An_effect_placed_before_it_came_on_is_left_alone()
    {
        using var host = new HeadlessHost();
        using var content = new LaunchFixture.ContentScope();
        var fx = Resources.Spawn("FallEffect")!;
        // The effect is off while it is moved, so when it comes on it is already in its final
        // place and needs no replay.
        fx.SetActive(false);
        fx.Transform.Position = new Vector3(2f, 0f, 2f);
        fx.SetActive(true);
        host.Step();
        Assert.Equal(0, fx.GetComponent<BurstWhereShown>()!.Replays);
    }

    [Fact]
    public void A_coin_sparkle_bursts_at_the_car()
    {
        using var s = new SessionFixture(boot: false, debugLevel: 1);
        s.TouchStart();
        s.Launch(1f);
        s.Until(() => s.Events.Contains(EGameEventTypes.ON_GET_COIN), 10f, "a coin");
        // The name is matched by its start, so a suffix on the copy does no harm. Single also
        // fails if a second sparkle is present.
        var sparkle = GameLoop.FindAll<BurstWhereShown>().Single(b => b.SceneObject.Name.StartsWith("EatCoinEffect", StringComparison.Ordinal));
        Assert.True(Vector3.Distance(sparkle.BurstAt, s.Car.Transform.Position) < 1.5f,
            $"sparkle at {sparkle.BurstAt}, car at {s.Car.Transform.Position}");
        // A flash at the car and sparks from above its roof, where the coin stood: the body must not hide them.
        var systems = sparkle.SceneObject.GetComponentsInChildren<ParticleSystem>();
        Assert.Equal(2, systems.Length);
        Assert.True(systems.Sum(ps => ps.ParticleCount) >= 20, $"only {systems.Sum(ps => ps.ParticleCount)} sparks");
        // The roof is taken as 0.69 above the car's root. At least one system with live particles
        // has to sit higher than that.
        float roof = s.Car.Transform.Position.Y + 0.69f;
        Assert.Contains(systems, ps => ps.ParticleCount > 0 && ps.Transform.Position.Y > roof);
    }
}

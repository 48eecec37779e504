/*
 * Checks the effects that CarJuice adds to the car: launch dust, boost flames, sparks and a thud
 * on impact, and the squash after a drop. Scope builds the host, content, audio sink, table and
 * car. A test then drives or drops the car, steps frames of a sixtieth of a second and reads
 * particle counts, sound plays and the Launches, Knocks and Landings counters. Because effects
 * fade, several tests keep the highest value seen over the run instead of the last one.
 */
namespace Tabletop.Game.Tests.Fx;

/// <summary>The player's car from its template on a flat table: dust at launch, sparks and a thud on hard knocks, a squash on landing.</summary>
public class CarJuiceTests
{
    const float FRAME = 1f / 60f;

    /// <summary>
    /// Sets up one car ready for a test. The host is created before the content by field order, and
    /// Dispose releases them in reverse.
    /// </summary>
    sealed class Scope : IDisposable
    {
        public readonly HeadlessHost Host = new(FRAME);
        readonly LaunchFixture.ContentScope m_content = new();
        public readonly HeadlessAudioSink Sink = new();
        public readonly VehiclePlayerCtrl Car;
        public readonly CarJuice Juice;
        public readonly Transform Model;

        public Scope()
        {
            Audio.Sink = Sink;
            Assert.NotNull(Resources.Spawn("Audio/GameAudio"));
            LaunchCalibration.BuildTable();
            Car = LaunchCalibration.SpawnVehicle()!;
            Assert.NotNull(Car);
            Juice = Car.GetComponent<CarJuice>()!;
            Assert.NotNull(Juice);
            Model = Car.Transform.Find("Model")!;
            // Half a second lets the car come to rest after it is spawned. The sink is cleared
            // afterwards so that sounds from this phase do not count.
            Host.Run(30);
            Sink.Clear();
        }

        public ParticleSystem Fx(string name) => Car.Transform.Find(name)!.SceneObject.GetComponent<ParticleSystem>()!;

        public void Dispose() { m_content.Dispose(); Host.Dispose(); }
    }

    static SceneObject Wall(Vector3 centre, Vector3 size)
    {
        var wall = new SceneObject("Wall");
        wall.Transform.Position = centre;
        wall.AddComponent<BoxCollider>().Size = size;
        return wall;
    }

    [Fact]
    public void A_launch_throws_dust_behind_the_car_and_a_stronger_one_more()
    {
        int weak, strong;
        // Each power gets a fresh scope, so dust and counters from the weak launch cannot reach
        // the strong one.
        using (var s = new Scope())
        {
            var dust = s.Fx("LaunchDust");
            Assert.Equal(0, dust.ParticleCount);
            s.Car.StartMove(0.15f);
            s.Host.Step();
            weak = dust.ParticleCount;
            Assert.Equal(1, s.Juice.Launches);
            // Behind the car, not in front of it.
            Assert.True(dust.Transform.Position.Z < s.Car.Transform.Position.Z);
        }
        using (var s = new Scope())
        {
            s.Car.StartMove(1f);
            s.Host.Step();
            strong = s.Fx("LaunchDust").ParticleCount;
            s.Host.Run(10);
            // One puff per launch, not one per frame of the move.
            Assert.Equal(1, s.Juice.Launches);
        }
        // The weak launch must give at least one particle and at least five fewer than the strong
        // one.
        Assert.InRange(weak, 1, strong - 5);
    }

    [Fact]
    public void A_boost_leaves_a_flame_trail_behind_the_car_that_dies_away_after_it()
    {
        using var s = new Scope();
        var trail = s.Fx("BoostEffect");
        s.Car.StartMove(0.5f);
        s.Host.Run(10);
        Assert.Equal(0, trail.ParticleCount);
        // As a speed pad does when the car rolls onto it.
        s.Car.OnEnterSpeedUpChange(true);
        s.Host.Run(15);
        Assert.True(trail.SceneObject.ActiveInHierarchy && trail.IsEmitting);
        Assert.True(trail.ParticleCount >= 10, $"only {trail.ParticleCount} flames");
        Assert.True(trail.Transform.Position.Z < s.Car.Transform.Position.Z - 0.5f, "the flame is not at the car's tail");
        s.Car.OnExitSpeedUpChange(true);
        // Two seconds give the flames already in the air time to die after the boost ends.
        s.Host.RunSeconds(2f);
        Assert.Equal(0, trail.ParticleCount);
    }

    [Theory]
    [InlineData(1f, 6f, true)]
    // Rolls gently up to a wall it would otherwise pass: a touch, not a knock.
    [InlineData(0.1f, 2.1f, false)]
    public void Driving_into_a_wall_sparks_and_thuds_only_when_it_is_hard(float power, float wallZ, bool hard)
    {
        using var s = new Scope();
        Wall(new Vector3(0f, 0.5f, wallZ), new Vector3(6f, 1f, 0.4f));
        var sparks = s.Fx("Sparks");
        s.Car.StartMove(power);
        int most = 0;
        for (int i = 0; i < 240; i++)
        {
            s.Host.Step();
            // Sparks can be gone before the four seconds are over, so the peak is kept.
            most = Math.Max(most, sparks.ParticleCount);
        }
        // The car's nose (0.7 m ahead of its root) reached the wall's face.
        Assert.True(s.Car.Transform.Position.Z > wallZ - 0.2f - 0.7f - 0.15f, $"stopped at {s.Car.Transform.Position.Z}");
        Assert.Equal(hard, s.Juice.Knocks > 0);
        Assert.Equal(hard, most > 0);
        Assert.Equal(hard, s.Sink.Plays(GameAudio.BUMP) > 0);
        // The wall's near face is at 5.8, so the sparks have to appear about there and not at the
        // car's root.
        if (hard) Assert.InRange(sparks.Transform.Position.Z, 5f, 6f);
    }

    [Theory]
    [InlineData(2.5f, true)]
    [InlineData(0.05f, false)]
    public void Touching_down_squashes_the_body_and_it_springs_back(float height, bool squashes)
    {
        using var s = new Scope();
        var baseScale = s.Model.LocalScale;
        s.Car.Transform.Position = new Vector3(0f, height, 0f);
        var dust = s.Fx("LandDust");
        float deepest = 0f;
        int mostDust = 0;
        for (int i = 0; i < 90; i++)
        {
            s.Host.Step();
            // The squash springs back within the 90 frames, so its deepest value is kept.
            deepest = MathF.Max(deepest, s.Juice.Squash);
            mostDust = Math.Max(mostDust, dust.ParticleCount);
        }
        Assert.Equal(squashes ? 1 : 0, s.Juice.Landings);
        if (squashes)
        {
            Assert.InRange(deepest, 0.08f, 0.31f);
            Assert.True(mostDust > 0);
            Assert.Equal(1, s.Sink.Plays(GameAudio.BUMP));
        }
        else Assert.Equal((0f, 0), (deepest, mostDust));
        s.Host.RunSeconds(1f);
        Assert.True(Vector3.Distance(baseScale, s.Model.LocalScale) < 1e-3f, $"scale {s.Model.LocalScale}");
    }

    [Fact]
    public void A_squash_never_turns_the_body_inside_out_on_a_long_frame()
    {
        using var s = new Scope();
        s.Car.Transform.Position = new Vector3(0f, 3f, 0f);
        s.Host.RunUntil(() => s.Juice.Landings > 0, 120);
        // A stall of a third of a second in the middle of the squash.
        s.Juice.StepSquash(0.333f);
        Assert.InRange(s.Model.LocalScale.Y, 0.69f, 1.31f);
        Assert.True(float.IsFinite(s.Model.LocalScale.X));
    }

    [Fact]
    public void A_frame_with_dust_sparks_squash_and_sound_allocates_nothing()
    {
        using var s = new Scope();
        Wall(new Vector3(0f, 0.5f, 6f), new Vector3(6f, 1f, 0.4f));
        s.Car.StartMove(1f);
        Assert.True(s.Host.RunUntil(() => s.Juice.Knocks > 0, 240));
        // Without live particles, the measurement below would only describe a quiet frame.
        Assert.True(s.Fx("LaunchDust").ParticleCount > 0 || s.Fx("Sparks").ParticleCount > 0);
        Assert.Equal(0, Allocations.Steady(() =>
        {
            for (int i = 0; i < 5; i++) s.Host.Step();
        }));
    }
}

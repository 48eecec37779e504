/*
 * Measures how floor zones and moving course pieces act on a car: puddles, speed and slow pads, a
 * ramp, a fan and a sliding bar. Each test builds its own CourseFixture, launches the car with
 * StartMove or LaunchToRest or puts it in place with Teleport, and then reads input flags,
 * velocity, distance or recorded events. The number given to CourseFixture is the length of a step
 * in seconds, so loops that count frames depend on it. Tests that read input flags after a
 * teleport pass reset: false, so that a changed flag can be put down to the zone. Splash and slow
 * effects live in the shared PoolManager and are counted there.
 */
using Zelk;
using Zelk.Pool;

namespace Tabletop.Game.Tests.Course;

public class SurfaceZoneTests
{
    [Fact]
    public void Puddle_brakes_a_moving_car_hard_splashes_and_releases_on_leaving()
    {
        using var f = new CourseFixture(0.02f);
        f.Ground();
        f.Spawn("Course/Puddle", new Vector3(0, 0, 4));
        var car = f.Car();
        car.StartMove(0.5f);
        Assert.True(f.Host.RunUntil(() => f.Count(EGameEventTypes.ON_ENTER_PUDDLE) > 0, 300), "the car should reach the puddle");
        // RunUntil stops on the step that raised the event, so the hand brake has to be on by the
        // end of that same step.
        Assert.True(car.GetInput().IsHandBrake);

        f.Host.RunSeconds(0.3f);
        var splashes = Singleton<PoolManager>.Instance.GetAllObjs(Consts.Resource.SPLAT_EFFECT);
        // One entry shows a pair of splashes. The pool's list holds idle objects too, so only the
        // active ones are counted.
        Assert.Equal(2, splashes.Count(s => s.ActiveSelf));

        f.Teleport(car, new Vector3(0, 0.1f, -6f), reset: false);
        Assert.Equal(1, f.Count(EGameEventTypes.ON_LEAVE_PUDDLE));
        Assert.False(car.GetInput().IsHandBrake);
    }

    [Fact]
    public void A_car_splashing_in_and_out_of_puddles_keeps_the_splash_pool_at_its_size()
    {
        using var f = new CourseFixture(0.02f);
        f.Ground();
        var car = f.Car();
        var events = Singleton<Zelk.Event.EventManager>.Instance;
        var pool = Singleton<PoolManager>.Instance;
        // The session's size.
        const int size = 4;
        // Filled before the first splash, so that any growth shows against a known size at the
        // end.
        pool.InitPool(Consts.Resource.SPLAT_EFFECT, size);
        // A car rocking on puddle edges: an entry every 0.25 s for 5 s, each splash holding its pair for over a second.
        int splashed = 0;
        for (int i = 0; i < 20; i++)
        {
            // The car may come to rest between entries; launching it again keeps the entries
            // landing on a car that moves.
            if (!car.IsMoving()) car.StartMove(0.3f);
            f.Host.Step();
            // Sent by hand with no puddle on the course, so the entries come at a steady pace and
            // only the response to the event is tested. With a pair held for over a second and an
            // entry about every quarter second, some four pairs overlap: eight objects wanted from
            // a pool of 4.
            events.SendEvent((int)EGameEventTypes.ON_ENTER_PUDDLE);
            f.Host.RunSeconds(0.25f);
            splashed = Math.Max(splashed, pool.GetAllObjs(Consts.Resource.SPLAT_EFFECT).Count(o => o.ActiveSelf));
        }
        // Counts idle objects as well, so a pool that had grown and then gone quiet would still be
        // caught.
        Assert.Equal(size, pool.GetAllObjs(Consts.Resource.SPLAT_EFFECT).Count);
        // The lower bound matters: if no splash had ever been shown, the pool would keep its size
        // and the check above would prove nothing.
        Assert.InRange(splashed, 2, size);
    }

    [Fact]
    public void Puddle_stops_a_car_much_sooner_than_the_plain_table()
    {
        float plain, wet;
        // Each run gets a world of its own, disposed before the next begins. Power and step are
        // the same in both, which leaves the puddle as the only difference.
        using (var f = new CourseFixture(0.02f)) { f.Ground(); plain = f.LaunchToRest(f.Car(), 0.6f); }
        using (var f = new CourseFixture(0.02f))
        {
            f.Ground();
            f.Spawn("Course/Puddle", new Vector3(0, 0, 5));
            wet = f.LaunchToRest(f.Car(), 0.6f);
        }
        // If the plain run covers 10 m, the wet one must end before 7 m.
        Assert.True(wet < plain * 0.7f, $"plain {plain:0.0} m, through the puddle {wet:0.0} m");
    }

    [Fact]
    public void A_second_collider_in_an_occupied_puddle_raises_no_second_enter()
    {
        using var f = new CourseFixture();
        f.Ground();
        var puddle = f.Spawn<Puddle>("Course/Puddle", new Vector3(0, 0, 5));
        var car = f.Car();
        CourseFixture.AddSecondCollider(car);

        f.Teleport(car, new Vector3(0, 0.1f, 5));
        f.Host.Run(3);
        Assert.Equal(1, f.Count(EGameEventTypes.ON_ENTER_PUDDLE));
        // IsTrigger marks the puddle as occupied: set on the first enter and cleared on leaving,
        // which leaves one enter and one leave for two colliders.
        Assert.True(puddle.IsTrigger);

        f.Teleport(car, new Vector3(0, 0.1f, -5));
        Assert.Equal(1, f.Count(EGameEventTypes.ON_LEAVE_PUDDLE));
        Assert.False(puddle.IsTrigger);
    }

    /// <summary>One launch at the same power over each pad and over the plain table.</summary>
    [Fact]
    public void Speed_pad_sends_the_car_further_and_slow_pad_less_far_than_the_plain_table()
    {
        var results = new Dictionary<string, float>();
        // The empty string means no pad; its distance is stored under "plain" as the measure for
        // the other two.
        foreach (var pad in new[] { "", "Course/SpeedPad", "Course/SlowPad" })
        {
            using var f = new CourseFixture(0.02f);
            f.Ground();
            if (pad != "") f.Spawn(pad, new Vector3(0, 0, 3));
            results[pad == "" ? "plain" : pad] = f.LaunchToRest(f.Car(), 0.4f);
        }
        // All three distances go into the failure message, so a missed bound can be judged against
        // the other runs.
        string table = string.Join(", ", results.Select(r => $"{r.Key} {r.Value:0.0} m"));
        // With a plain run of 10 m, the speed pad must carry the car beyond 11.5 m and the slow
        // pad must stop it before 8.5 m.
        Assert.True(results["Course/SpeedPad"] > results["plain"] * 1.15f, table);
        Assert.True(results["Course/SlowPad"] < results["plain"] * 0.85f, table);
    }

    [Fact]
    public void Speed_pad_rearms_two_seconds_after_it_fired()
    {
        using var f = new CourseFixture();
        f.Ground();
        var pad = f.Spawn<SpeedChangePlatform>("Course/SpeedPad", new Vector3(0, 0, 6));
        var car = f.Car();
        var on = new Vector3(0, 0.1f, 6);
        var off = new Vector3(0, 0.1f, 0);

        f.Teleport(car, on, reset: false);
        Assert.True(car.GetInput().IsBoost);
        f.Teleport(car, off, reset: false);
        // Leaving soon after the pad fired switches the boost off, in contrast to the long stay
        // tested below.
        Assert.False(car.GetInput().IsBoost);

        // Back within the 2 s: the pad is still spent.
        f.Host.RunSeconds(1f);
        f.Teleport(car, on, reset: false);
        Assert.False(car.GetInput().IsBoost);
        f.Teleport(car, off, reset: false);

        // Back after the 2 s: it fires again.
        f.Host.RunSeconds(1.1f);
        // About 2.1 s have passed since the pad first fired, but only about 1.1 s since the second
        // visit. The pad being ready again shows that a visit while it is spent does not start the
        // wait anew.
        Assert.False(pad.IsTrigger);
        f.Teleport(car, on, reset: false);
        Assert.True(car.GetInput().IsBoost);
    }

    [Theory]
    [InlineData("Course/SpeedPad")]
    [InlineData("Course/SlowPad")]
    public void A_car_resting_on_a_pad_longer_than_two_seconds_gets_no_exit_call(string path)
    {
        using var f = new CourseFixture();
        f.Ground();
        f.Spawn(path, new Vector3(0, 0, 6));
        var car = f.Car();
        f.Teleport(car, new Vector3(0, 0.1f, 6), reset: false);
        bool speed = path.EndsWith("SpeedPad");
        Assert.True(speed ? car.GetInput().IsBoost : car.GetInput().IsSlow);

        // Held in place (a boosted car would drive off) for more than the 2 s.
        var rig = car.VehicleObj!.RootRig!;
        for (int i = 0; i < 150; i++)
        {
            rig.Velocity = Vector3.Zero;
            // X and Z are pinned to the pad, while Y is left as the physics has it, so the car
            // keeps its own resting height.
            car.Transform.Position = new Vector3(0, car.Transform.Position.Y, 6);
            f.Host.Step();
        }
        f.Teleport(car, new Vector3(0, 0.1f, 0), reset: false);
        // The flag outlives the visit here, although an early exit clears it. Code that relies on
        // every enter being paired with an exit would be wrong for these pads.
        Assert.True(speed ? car.GetInput().IsBoost : car.GetInput().IsSlow, "no exit call after 2 s: the zone stays on");
    }

    [Fact]
    public void Slow_pad_halves_the_speed_once_and_shows_its_effect()
    {
        using var f = new CourseFixture(0.02f);
        f.Ground();
        f.Spawn("Course/SlowPad", new Vector3(0, 0, 6));
        var car = f.Car();
        var rig = car.VehicleObj!.RootRig!;
        car.StartMove(0.5f);
        float before = 0f;
        Assert.True(f.Host.RunUntil(() =>
        {
            // Returns before the speed is sampled, so before keeps the value from the last step
            // ahead of the pad and not the reduced one.
            if (car.GetInput().IsSlow) return true;
            before = rig.Velocity.Length();
            return false;
        }, 300), "the car should reach the slow pad");
        // From 10 m/s the car must come out between 4 and 6. A second halving would give 2.5 and
        // fall outside the range, which is what "once" rests on.
        Assert.InRange(rig.Velocity.Length(), before * 0.4f, before * 0.6f);
        Assert.Contains(Singleton<PoolManager>.Instance.GetAllObjs(Consts.Resource.SLOW_EFFECT), o => o.ActiveSelf);
    }

    [Fact]
    public void Ramp_boosts_while_on_it_flips_the_model_on_leaving_and_the_car_lands_and_keeps_going()
    {
        using var f = new CourseFixture(0.02f);
        f.Ground();
        f.Spawn("Course/Ramp", new Vector3(0, 0, 6));
        var car = f.Car();
        var model = car.Transform.Find("Model")!;
        car.StartMove(0.6f);

        bool boosted = false;
        Assert.True(f.Host.RunUntil(() =>
        {
            // The predicate also records: it runs on each step, and |= holds on to a boost seen at
            // any of them. The bound on Z leaves out a boost that came before the ramp.
            boosted |= car.GetInput().IsBoost && car.Transform.Position.Z > 4.4f;
            // Both parts are needed: the car is past the ramp's far side and its boost has been
            // switched off.
            return car.Transform.Position.Z > 7.7f && !car.GetInput().IsBoost;
        }, 300), "the car should leave the ramp");
        Assert.True(boosted, "boost is on while the car is on the ramp");

        // The model turns a full circle about its own X axis over 0.6 s.
        float maxTurn = 0f;
        // 30 steps of 0.02 s cover the 0.6 s of the turn.
        for (int i = 0; i < 30; i++)
        {
            f.Host.Step();
            // The angle of a rotation is twice the arc cosine of W: W = 1 is 0 degrees and W = 0
            // is 180. A full circle passes through 180, so a largest value above 170 shows the
            // model really went round.
            maxTurn = MathF.Max(maxTurn, MathF.Acos(Math.Clamp(model.LocalRotation.W, -1f, 1f)) * 2f * 180f / MathF.PI);
        }
        Assert.True(maxTurn > 170f, $"the model turned at most {maxTurn:0} degrees");
        // A quaternion and its negative are the same rotation, and a full turn may end on either,
        // so a dot product near 1 or near -1 both mean the model is back in place.
        Assert.True(Quaternion.Dot(model.LocalRotation, Quaternion.Identity) > 0.999f || Quaternion.Dot(model.LocalRotation, Quaternion.Identity) < -0.999f);

        // It lands on its wheels and rolls on past the ramp.
        Assert.True(f.Host.RunUntil(() => car.VehicleObj!.IsFullGround && car.Transform.Position.Z > 9f, 200), "the car should land");
        Assert.True(car.VehicleObj!.RootRig!.Velocity.Z > 1f);
        // An up component above 0.9 allows a lean of about 25 degrees.
        Assert.True(car.Transform.Up.Y > 0.9f, "upright after landing");
    }

    [Fact]
    public void Fan_pushes_a_resting_car_along_the_rotor_right_axis_while_blowing_and_while_resting()
    {
        using var f = new CourseFixture(0.02f);
        f.Ground();
        // Turned so its blowing direction is −Z: the push must follow the rotor, not the world X axis.
        var fan = f.Spawn<FanObj>("Course/Fan", new Vector3(0, 0, 0), yaw: 90f);
        // Created 20 to the side, so the car is out of the wind until the teleport puts it there.
        var car = f.Car(new Vector3(20, 0, 0));
        var rig = car.VehicleObj!.RootRig!;
        var inside = new Vector3(0, 0.05f, -3.2f);
        var blow = fan.CoreTrans!.Right;
        Assert.True(Vector3.Dot(blow, -Vector3.UnitZ) > 0.99f);

        f.Teleport(car, inside);
        f.Host.RunSeconds(0.2f);
        Assert.True(fan.IsPlayState);
        // The dot product takes just the part of the velocity along the blowing direction; speed
        // sideways or upwards does not count.
        Assert.True(Vector3.Dot(rig.Velocity, blow) > 1f, $"velocity {rig.Velocity} while blowing");

        Assert.True(f.Host.RunUntil(() => !fan.IsPlayState, 400));
        // The car was blown away while the test waited for the rest to begin, so it is put back
        // into the fan's reach.
        f.Teleport(car, inside);
        f.Host.RunSeconds(0.2f);
        // Still resting at the end of the 0.2 s, so the whole push was measured during the rest.
        Assert.False(fan.IsPlayState);
        Assert.True(Vector3.Dot(rig.Velocity, blow) > 1f, $"velocity {rig.Velocity} while resting");
    }

    [Fact]
    public void Fan_blows_five_seconds_rests_two_and_its_rotor_slows_smoothly()
    {
        // At 0.1 s a step, frame numbers read as tenths of a second: frame 50 is 5 s.
        using var f = new CourseFixture(0.1f);
        var fan = f.Spawn<FanObj>("Course/Fan");
        var wind = fan.Transform.Find("Head/Wind")!.SceneObject;
        var flips = new List<int>();
        bool last = fan.IsPlayState;
        Assert.True(last);
        Assert.True(wind.ActiveSelf);
        var speeds = new List<float>();
        for (int frame = 1; frame <= 90; frame++)
        {
            f.Host.Step();
            speeds.Add(fan.CurrentSpeed);
            // Notes the frame of each change of state, and checks at that moment that the wind
            // object was switched along with it.
            if (fan.IsPlayState != last) { flips.Add(frame); last = fan.IsPlayState; Assert.Equal(last, wind.ActiveSelf); }
        }
        // Blowing through frame 50 (5 s), resting 20 frames (2 s), blowing 50 more.
        Assert.Equal(new[] { 50, 70 }, flips.Take(2));
        // After the switch the rotor loses a tenth of its speed per 0.1 s frame: never an instant stop.
        for (int i = 50; i < 68; i++)
        {
            // speeds[i] belongs to frame i + 1, so 50 to 67 covers frames 51 to 68, all within the
            // rest. A speed of 100 would go 90, 81, 72.9 and so on.
            Assert.True(speeds[i] > 0f);
            Assert.Equal(0.9f, speeds[i] / speeds[i - 1], 3);
        }
    }

    [Fact]
    public void Sticker_slides_out_and_back_and_shoves_a_car()
    {
        using var f = new CourseFixture(0.02f);
        f.Ground();
        var car = f.Car(new Vector3(0.2f, 0, 6));
        var pad = f.Spawn<StickerPlatform>("Course/StickerPad", new Vector3(0, 0, 6));
        var sticker = pad.Sticker!;
        float x0 = sticker.LocalPosition.X;
        float carX = car.Transform.Position.X;
        f.Host.RunSeconds(1f);
        // After one second the bar is fully out, at local X 1 and full scale; one more second
        // brings it back to x0, so a cycle takes 2 s.
        Assert.Equal(1f, sticker.LocalPosition.X, 2);
        Assert.Equal(1f, sticker.LocalScale.Y, 2);
        Assert.True(car.Transform.Position.X > carX + 0.3f, "the bar shoves the car along +X");
        f.Host.RunSeconds(1f);
        Assert.Equal(x0, sticker.LocalPosition.X, 2);
    }
}

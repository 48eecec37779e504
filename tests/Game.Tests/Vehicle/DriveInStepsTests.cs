using Tabletop.Levels;

namespace Tabletop.Game.Tests.Vehicles;

/// <summary>
/// A move is the same move whatever the frame rate: the drive, the airborne boost and the stop check count physics
/// steps, so a launch played at 60, 30 or 144 frames a second, or on uneven frames, rests where the headless
/// solver's 60 Hz run rests.
/// </summary>
public class DriveInStepsTests
{
    // Frame lengths in seconds, played in a cycle; the uneven one mixes a hitch, a slow frame and quick ones.
    public static readonly TheoryData<string, float[]> FrameRates = new()
    {
        { "60 Hz", new[] { 1f / 60f } },
        { "30 Hz", new[] { 1f / 30f } },
        { "144 Hz", new[] { 1f / 144f } },
        { "uneven", new[] { 0.007f, 0.033f, 0.016f, 0.05f, 0.011f, 0.1f, 0.013f, 0.021f } },
    };

    static int s_frame;

    static void Tick(float[] frames) => GameLoop.Tick(frames[s_frame++ % frames.Length]);

    /// <summary>Starts level 1 at 60 Hz, then drags, lets go and plays the move on <paramref name="frames"/>.</summary>
    static (Vector3 At, GameState State) LaunchLevel1(float power, float[] frames)
    {
        using var player = LevelPlayer.Start(1, out var error);
        Assert.True(player is not null, error);
        s_frame = 0;
        // The touch that closed the start prompt is still down: the drag continues it, as the solver's does.
        var input = player.Host.Input;
        var start = input.Position;
        var end = start + LevelPlayer.PullFor(0f, power);
        for (int i = 1; i <= 10; i++)
        {
            input.MoveTo(Vector2.Lerp(start, end, i / 10f));
            Tick(frames);
        }
        input.Release(end);
        Tick(frames);
        Assert.Equal(GameState.StartMove, player.Session.State);
        for (int i = 0; i < 20000 && player.Session.State == GameState.StartMove; i++) Tick(frames);
        var car = player.Car;
        Assert.NotNull(car);
        return (car.Transform.Position, player.Session.State);
    }

    [Theory]
    [MemberData(nameof(FrameRates))]
    public void Level_1_at_half_power_rests_where_the_60_Hz_run_rests(string rate, float[] frames)
    {
        var reference = LevelPlayer.Play(1, new[] { (0f, 0.5f) });
        Assert.True(reference.Error is null, reference.Error);
        var (rest, state) = LaunchLevel1(0.5f, frames);
        float off = Vector3.Distance(rest, reference.Moves[0].Rest);
        Assert.True(off <= 0.01f, $"{rate}: rest {rest}, the 60 Hz run rests at {reference.Moves[0].Rest} ({off:0.000} m off)");
        // Half power on level 1 is a win: the drive of 75 steps carries the car over the line.
        Assert.Equal(GameState.Finish, state);
    }

    [Theory]
    [InlineData(0f, 0)]
    [InlineData(0.5f, 50)]
    [InlineData(0.333f, 33)]
    [InlineData(0.337f, 34)]
    [InlineData(1f, 100)]
    public void The_drive_lasts_the_nearest_whole_number_of_steps(float power, int steps)
    {
        using var host = new HeadlessHost(1f / 144f);
        VehicleFixture.CreateFloor();
        var car = VehicleFixture.CreatePlayerVehicle();
        host.RunSeconds(1f);
        car.Reset();
        // The code-built car keeps the default move time: 2 s of drive at full power.
        Assert.Equal(2f, car.MoveMaxTime);
        car.StartMove(power);
        Assert.Equal(steps, car.DriveStepsLeft);
        long first = Time.PhysicsStepCount;
        long lastDriven = -1;
        while (Time.PhysicsStepCount - first < steps + 10)
        {
            long before = car.DriveStepsLeft;
            host.Step();
            if (before > 0 && car.DriveStepsLeft < before) lastDriven = Time.PhysicsStepCount - first;
        }
        Assert.Equal(steps == 0 ? -1 : steps, lastDriven);
        Assert.Equal(0f, car.GetInput().Forward);
    }

    [Theory]
    [InlineData(1f / 30f)]
    [InlineData(1f / 144f)]
    public void A_car_that_does_not_move_ends_its_move_after_the_same_steps_at_any_frame_rate(float frame)
    {
        using var host = new HeadlessHost(frame);
        VehicleFixture.CreateFloor();
        var car = VehicleFixture.CreatePlayerVehicle();
        host.RunSeconds(1f);
        car.Reset();
        car.StartMove(0f);
        long first = Time.PhysicsStepCount;
        while (car.IsMoving() && Time.PhysicsStepCount - first < 500) host.Step();
        // 0.5 s of grace and then more than 1 s at rest: the stop comes in the 76th step after the launch.
        Assert.False(car.IsMoving());
        long stoppedIn = Time.PhysicsStepCount - first;
        Assert.InRange(stoppedIn, 76, 76 + (long)MathF.Ceiling(frame / Time.FixedDeltaTime));
    }
}

/*
 * Drives a computer-controlled launch headlessly and checks its thinking phase: how aim and power
 * sway, when the car is let go, and where the arrow is shown. Rig builds the car, arrow, AI and
 * session and calls Init last, once the fields and game state are in place. The tests then step
 * the host and read the AI, the car and the arrow.
 */
namespace Tabletop.Game.Tests.Vehicles;

public class AiControllerTests
{
    static (AiController Ai, VehicleAiCtrl Car, MainGameMgr Session, VehiclePushUI Arrow) Rig(float minTime, float maxTime, GameState state)
    {
        var car = VehicleFixture.Create<VehicleAiCtrl>();
        car.Reset();
        var arrow = LaunchFixture.CreateArrow(new System.Numerics.Vector2(1f, 5f));
        arrow.SceneObject.SetActive(false);
        var ai = new SceneObject("Ai").AddComponent<AiController>();
        LaunchFixture.SetField(ai, "m_pushUI", arrow);
        LaunchFixture.SetField(ai, "m_thinkingMinTime", minTime);
        LaunchFixture.SetField(ai, "m_thinkingMaxTime", maxTime);
        var session = new SceneObject("Session").AddComponent<MainGameMgr>();
        session.SetState(state);
        ai.Init(car);
        return (ai, car, session, arrow);
    }

    /// <summary>
    /// Init shows the arrow in these states too, but thinking time counts only in Play. The 2 s
    /// before Play are four times the 0.5 s limit, yet the launch still comes between 0.4 s and
    /// 0.55 s after the switch.
    /// </summary>
    [Theory]
    [InlineData(GameState.Init)]
    [InlineData(GameState.StartMove)]
    [InlineData(GameState.Finish)]
    public void Outside_play_nothing_advances(GameState state)
    {
        using var host = new HeadlessHost();
        var (ai, car, session, arrow) = Rig(0.5f, 0.5f, state);
        Assert.True(arrow.SceneObject.ActiveSelf);
        host.RunSeconds(2f);
        Assert.True(ai.StartAction);
        Assert.Equal(0f, ai.CurrentPower);
        Assert.False(car.IsMoving());

        session.SetState(GameState.Play);
        host.RunSeconds(0.4f);
        Assert.True(ai.StartAction);
        host.RunSeconds(0.15f);
        Assert.False(ai.StartAction);
        Assert.True(car.IsMoving());
        Assert.False(arrow.SceneObject.ActiveSelf);
    }

    [Fact]
    public void No_thinking_time_launches_at_power_zero()
    {
        using var host = new HeadlessHost();
        var (ai, car, _, _) = Rig(0f, 0f, GameState.Play);
        host.Step();
        Assert.False(ai.StartAction);
        Assert.True(car.IsMoving());
        Assert.Equal(0f, car.GetInput().Power);
    }

    [Fact]
    public void Aim_and_power_sway_towards_their_targets()
    {
        using var host = new HeadlessHost();
        // Thinking for 100 s keeps the launch out of the 300 steps, so only the sway is measured.
        var (ai, car, _, arrow) = Rig(100f, 100f, GameState.Play);
        Assert.InRange(ai.TargetPower, 0.3f, 1f);
        Assert.InRange(ai.TargetXDelta, -1f, 1f);
        float dt = host.FrameDelta;
        for (int i = 0; i < 300; i++)
        {
            // Read before the step, because a step that brings power within 0.05 of its target may
            // also pick a new target.
            float power = ai.CurrentPower, target = ai.TargetPower;
            float x = ai.CurrentXDelta, xTarget = ai.TargetXDelta;
            host.Step();
            // A step covers the fraction dt of the remaining distance: from 0 towards 0.6 with dt
            // 0.02, power becomes 0.012.
            Assert.Equal(power + (target - power) * dt, ai.CurrentPower, 4);
            Assert.Equal(x + (xTarget - x) * dt, ai.CurrentXDelta, 4);
            if (MathF.Abs(ai.CurrentPower - target) >= 0.05f) Assert.Equal(target, ai.TargetPower);
        }
        // The car and the arrow follow the aim.
        float degree = ai.CurrentXDelta * arrow.Degree;
        Assert.Equal(Euler.Wrap(-degree), car.Transform.EulerAngles.Y, 1);
        // The arrow is 1 long at zero power and 5 at full power, the two values given to
        // CreateArrow; power 0.5 gives 3.
        Assert.Equal(1f + ai.CurrentPower * 4f, arrow.ArrowImage!.SizeDelta.Y, 3);
    }

    [Fact]
    public void The_arrow_lies_under_the_car_it_aims()
    {
        using var host = new HeadlessHost();
        var (ai, car, _, arrow) = Rig(5f, 5f, GameState.Init);
        car.Transform.Position = new System.Numerics.Vector3(2.5f, 0.3f, 7f);
        // The second Init picks up the moved car: the arrow takes its X and Z but lies at height
        // 0.
        ai.Init(car);
        Assert.Equal(new System.Numerics.Vector3(2.5f, 0f, 7f), arrow.Transform.Position);
        Assert.True(arrow.SceneObject.ActiveSelf);
    }
}

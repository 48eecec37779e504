/*
 * Plays whole launches on a headless host: simulated pointer, keys and pad go in, and the
 * launcher, vehicle, arrow and distance marker are read back. A launcher test builds its rig with
 * LaunchFixture, queues input, and calls Step or Run so that a frame reads it before the checks.
 * Input queued without a step has no effect yet, so the order of press, step, move, step matters.
 * The effect tests send game events through the shared EventManager and look for the pooled
 * objects that answer. The last class measures allocations while aiming and after a release.
 */
using Zelk.Event;

namespace Tabletop.Game.Tests.Launch;

public class PlayerControllerTests
{
    [Fact]
    public void Drag_aims_and_release_launches_a_move_that_stops_once()
    {
        using var host = new HeadlessHost();
        VehicleFixture.CreateFloor();
        var rig = LaunchFixture.CreateLauncherRig(withPhysics: true);
        host.RunSeconds(1f);
        // The floor and one second of simulation come first, so the car is at rest on its wheels
        // when the aim begins.
        rig.Vehicle.Reset();
        int moves = 0, stops = 0;
        var listener = new EventListener();
        listener.ListenForEvent((int)EGameEventTypes.ON_PLAYER_VEHICLE_MOVE, _ => { moves++; return null; });
        listener.ListenForEvent((int)EGameEventTypes.ON_VEHICLE_STOP, _ => { stops++; return null; });

        var press = new Vector2(640f, 400f);
        host.Input.Press(press);
        host.Step();
        // Half-power pull (15 % of the height down) and a tenth of the width to the right.
        host.Input.MoveTo(press + new Vector2(128f, -0.15f * 720f));
        // The pull is read only in this frame; the press had its own step above, so its point is
        // already the origin.
        host.Step();
        Assert.True(rig.Arrow.SceneObject.ActiveSelf);
        Assert.True(rig.Predict.SceneObject.ActiveSelf);
        Assert.True(rig.PredictRoot.ActiveSelf);
        // Full power lies at 30 % of the screen height: 0.15 × 720 = 108 pixels is half of 216,
        // hence 0.5. The label then shows the table's distance for 0.5.
        Assert.Equal(0.5f, rig.Launcher.Power, 4);
        Assert.Equal("22.8 m", rig.Label.Value);
        Assert.Equal(3f, rig.Arrow.ArrowImage!.SizeDelta.Y, 3);
        // Dragging right turns the car left, as with a slingshot: 128 of 1280 pixels gives 9
        // degrees, read back as 360 - 9 = 351.
        Assert.Equal(360f - 9f, rig.Vehicle.Transform.EulerAngles.Y, 2);
        var carPos = rig.Vehicle.Transform.Position;
        // Only X and Z are compared, so the arrow may hover at a height of its own.
        Assert.Equal(new Vector2(carPos.X, carPos.Z), new Vector2(rig.Arrow.Transform.Position.X, rig.Arrow.Transform.Position.Z));
        // Aiming turns the car but must not start the move; that waits for the release.
        Assert.False(rig.Vehicle.IsMoving());

        host.Input.Release();
        host.Step();
        Assert.Equal(1, moves);
        Assert.True(rig.Vehicle.IsMoving());
        Assert.False(rig.Arrow.SceneObject.ActiveSelf);
        Assert.False(rig.Predict.SceneObject.ActiveSelf);

        var start = rig.Vehicle.Transform.Position;
        host.RunSeconds(1f);
        // Z alone is enough here, because the aim is only 9 degrees off +Z and nearly the whole
        // way shows up in it.
        Assert.True(rig.Vehicle.Transform.Position.Z - start.Z > 2f);
        // Allows up to 60 × 20 = 1200 frames, 20 seconds, for the car to come to rest.
        Assert.True(host.RunUntil(() => stops > 0, 60 * 20));
        // Two more seconds at rest give a repeated stop event time to arrive; without them the
        // count of 1 would only show that the first one came.
        host.RunSeconds(2f);
        Assert.Equal(1, stops);
        var end = rig.Vehicle.Transform.Position;
        // Straight along the aim: 9 degrees left of +Z.
        Assert.Equal(-9f, MathF.Atan2(end.X - start.X, end.Z - start.Z) * 180f / MathF.PI, 0);
        listener.Destroy();
    }

    /// <summary>
    /// TapWithoutPull has no case in the switch below: press and release alone are its whole input.
    /// DragBackOntoTheCar cancels at the release, the other three while the button is still down.
    /// </summary>
    public enum CancelWay { TapWithoutPull, DragBackOntoTheCar, RightButton, Escape, PadB }

    [Theory]
    [InlineData(CancelWay.TapWithoutPull)]
    [InlineData(CancelWay.DragBackOntoTheCar)]
    [InlineData(CancelWay.RightButton)]
    [InlineData(CancelWay.Escape)]
    [InlineData(CancelWay.PadB)]
    public void A_cancelled_aim_launches_nothing_and_gives_the_heading_back(CancelWay way)
    {
        using var host = new HeadlessHost();
        var rig = LaunchFixture.CreateLauncherRig(withPhysics: true);
        rig.Vehicle.Reset();
        // UpdateRotate takes the opposite sign to the heading, so -10 gives 10 degrees. A heading
        // other than zero lets the last check tell "given back" from "reset to zero".
        rig.Vehicle.UpdateRotate(-10f);
        int moves = 0, cancels = 0;
        var listener = new EventListener();
        listener.ListenForEvent((int)EGameEventTypes.ON_PLAYER_VEHICLE_MOVE, _ => { moves++; return null; });
        rig.Launcher.AimCancelled += () => cancels++;
        var press = new Vector2(640f, 400f);
        host.Input.Press(press);
        host.Step();
        Assert.True(rig.Launcher.IsAiming);
        if (way != CancelWay.TapWithoutPull)
        {
            // A strong pull, turned aside: well past where the marker shows a distance.
            host.Input.MoveTo(press + new Vector2(200f, -0.25f * 720f));
            // The 200 pixels sideways turn the car away from its 10 degrees; without that turn the
            // heading check at the end would pass even if nothing were restored.
            host.Step();
            Assert.True(rig.PredictRoot.ActiveSelf);
        }
        switch (way)
        {
            // A pull of 3 by 5 pixels is far too short for the marker to show a distance, so the
            // release that follows cancels.
            case CancelWay.DragBackOntoTheCar: host.Input.MoveTo(press + new Vector2(3f, -5f)); host.Step(); break;
            // The button or key is let go again after one frame, so the cancel has to come from
            // the press itself.
            case CancelWay.RightButton: host.Input.Secondary(true); host.Step(); host.Input.Secondary(false); break;
            case CancelWay.Escape: host.Input.Tap(Key.Escape); host.Step(); break;
            case CancelWay.PadB: host.Input.Pad(PadButton.East, true); host.Step(); host.Input.Pad(PadButton.East, false); break;
        }
        // For the right button, Esc and pad B the aim is already over here; this release must
        // neither launch nor cancel a second time.
        host.Input.Release();
        host.Step();
        // A few spare frames let a late move event show itself before the counts are read.
        host.Run(3);
        Assert.Equal(0, moves);
        Assert.Equal(1, cancels);
        Assert.False(rig.Vehicle.IsMoving());
        Assert.False(rig.Launcher.IsAiming);
        Assert.False(rig.Arrow.SceneObject.ActiveSelf);
        Assert.False(rig.Predict.SceneObject.ActiveSelf);
        // Back to the heading from before the press, not the one the sideways pull had reached.
        Assert.Equal(10f, rig.Vehicle.Transform.EulerAngles.Y, 2);
        listener.Destroy();
    }

    [Fact]
    public void After_a_cancel_the_held_button_aims_no_more_and_the_next_press_aims_afresh()
    {
        using var host = new HeadlessHost();
        var rig = LaunchFixture.CreateLauncherRig(withPhysics: false);
        var press = new Vector2(640f, 400f);
        host.Input.Press(press);
        host.Step();
        host.Input.MoveTo(press + new Vector2(0f, -0.2f * 720f));
        host.Step();
        // Cancels with the primary button still held, which is the state the rest of the test
        // depends on.
        host.Input.Secondary(true);
        host.Step();
        host.Input.Secondary(false);
        // Still down and moving: nothing aims, and letting go launches nothing.
        host.Input.MoveTo(press + new Vector2(0f, -0.3f * 720f));
        host.Run(3);
        Assert.False(rig.Launcher.IsAiming);
        Assert.False(rig.Arrow.SceneObject.ActiveSelf);
        host.Input.Release();
        host.Step();
        Assert.False(rig.Vehicle.IsMoving());
        // A new press after a release is what arms the launcher again. The pull of 0.15 then gives
        // 0.5, so nothing of the earlier 0.2 and 0.3 pulls is carried over.
        host.Input.Press(press);
        host.Step();
        host.Input.MoveTo(press + new Vector2(0f, -0.15f * 720f));
        host.Step();
        Assert.True(rig.Launcher.IsAiming);
        Assert.Equal(0.5f, rig.Launcher.Power, 3);
    }

    /// <summary>Reads Esc after the launcher, as a pause menu would.</summary>
    sealed class EscReader : Behaviour
    {
        /// <summary>
        /// Counts the frames in which Esc was still there to be read. A press that the launcher has
        /// taken earlier in the same frame is not counted.
        /// </summary>
        public int Seen;
        protected override void OnUpdate() { if (Input.KeyPressed(Key.Escape)) Seen++; }
    }

    [Fact]
    public void Esc_that_cancels_an_aim_is_taken_and_Esc_without_an_aim_is_left_alone()
    {
        using var host = new HeadlessHost();
        var rig = LaunchFixture.CreateLauncherRig(withPhysics: false);
        // Added after the rig, because the reader's update has to follow the launcher's; read
        // first, the Esc would be counted before it could be taken.
        var reader = new SceneObject("Reader").AddComponent<EscReader>();
        host.Step();
        // Tap supplies the fresh press and Hold keeps the key down afterwards; a charge needs
        // both.
        host.Input.Tap(Key.Space).Hold(Key.Space, true);
        host.Run(20);
        Assert.True(rig.Launcher.IsAiming);
        host.Input.Tap(Key.Escape);
        host.Step();
        Assert.False(rig.Launcher.IsAiming);
        Assert.Equal(0, reader.Seen);
        // The charge key still held does not start again; letting go launches nothing.
        host.Run(5);
        host.Input.Hold(Key.Space, false);
        host.Step();
        Assert.False(rig.Vehicle.IsMoving());
        host.Input.Tap(Key.Escape);
        host.Step();
        // Exactly one: the second Esc had no aim to cancel and passed through, while the first
        // stays uncounted.
        Assert.Equal(1, reader.Seen);
    }

    /// <summary>
    /// The two counts lie on either side of power 0.1, the first power with a distance: after 5
    /// frames the charge is still below it, after 7 it is past it.
    /// </summary>
    [Theory]
    // frames held at 60 per second: below the marker's first distance the release cancels, from it on it launches
    [InlineData(5, false)]
    [InlineData(7, true)]
    public void A_charge_let_go_before_the_marker_shows_a_distance_is_no_move(int frames, bool launches)
    {
        using var host = new HeadlessHost();
        var rig = LaunchFixture.CreateLauncherRig(withPhysics: false);
        host.Step();
        host.Input.Tap(Key.Space).Hold(Key.Space, true);
        host.Run(frames);
        // Checks the premise before the release. If the charge rate or the distance table changes,
        // the test fails here and not with a puzzling launch result.
        Assert.Equal(launches, rig.Predict.GetPredictDist(rig.Launcher.Power) > 0f);
        host.Input.Hold(Key.Space, false);
        host.Step();
        Assert.Equal(launches, rig.Vehicle.IsMoving());
    }

    [Fact]
    public void Press_before_play_keeps_its_origin_and_nothing_aims_until_play()
    {
        using var host = new HeadlessHost();
        var rig = LaunchFixture.CreateLauncherRig(withPhysics: false);
        // Puts the session back to a state in which the launcher may not aim, while the pointer is
        // already pressed and pulled.
        rig.Session.SetState(GameState.Init);
        host.Input.Press(new Vector2(600f, 500f));
        host.Step();
        // 0.4 of the height is more than the 0.3 needed for full power, so the later value of
        // exactly 1 also shows the clamp.
        host.Input.MoveTo(new Vector2(600f, 500f - 0.4f * 720f));
        host.Step();
        Assert.False(rig.Arrow.SceneObject.ActiveSelf);
        Assert.Equal(0f, rig.Launcher.Power);

        rig.Session.SetState(GameState.Play);
        // No input is sent between the state change and this step. Full power right away is only
        // possible if the press point from before play was kept.
        host.Step();
        Assert.True(rig.Arrow.SceneObject.ActiveSelf);
        Assert.Equal(1f, rig.Launcher.Power);
        host.Input.Release();
        host.Step();
        // The power must reach the vehicle's own input, not just the launcher's property.
        Assert.Equal(1f, rig.Vehicle.GetInput().Power);
    }

    [Fact]
    public void The_development_reset_key_puts_the_car_back_at_the_origin_even_mid_move()
    {
        using var host = new HeadlessHost();
        var rig = LaunchFixture.CreateLauncherRig(withPhysics: true);
        // Stages a car in mid move: session state, turned heading, a far position, and both linear
        // and angular speed. Each is something the key either clears or must leave alone.
        rig.Session.SetState(GameState.StartMove);
        var car = rig.Vehicle;
        car.Reset();
        car.StartMove(1f);
        car.UpdateRotate(30f);
        car.Transform.Position = new Vector3(4f, 2f, 9f);
        car.VehicleObj!.RootRig!.Velocity = new Vector3(1f, 2f, 3f);
        car.VehicleObj.RootRig.AngularVelocity = new Vector3(0f, 2f, 0f);
        // Space charges the launch now; the development aid moved to its own key.
        host.Input.Tap(PlayerController.DEV_RESET_KEY);
        host.Step();
        // Small tolerances instead of zero, because the same step may also run physics on the car
        // after the reset.
        Assert.True(car.Transform.Position.Length() < 0.05f);
        Assert.True(car.VehicleObj.RootRig.Velocity.Length() < 0.25f);
        // The heading survives the reset: UpdateRotate(30) gave 330 and it stays so. Spin left
        // over from before would carry it away from there.
        Assert.Equal(330f, car.Transform.EulerAngles.Y, 0);
        // Only place and speed are reset; the move itself goes on.
        Assert.True(car.IsMoving());
    }
}

/// <summary>
/// Effects are found by template name, so each test registers the names it needs with TestTemplates
/// before the event that asks for them.
/// </summary>
public class PooledEffectTests
{
    [Fact]
    public void Coin_effect_rides_with_the_vehicle()
    {
        using var host = new HeadlessHost();
        using var templates = new Tabletop.Game.Tests.Framework.TestTemplates();
        templates.Add(Consts.Resource.EAT_COIN_EFFECT);
        var rig = LaunchFixture.CreateLauncherRig(withPhysics: false);
        rig.Vehicle.Transform.Position = new Vector3(1f, 0f, 6f);
        Zelk.Singleton<Zelk.Event.EventManager>.Instance.SendEvent((int)EGameEventTypes.ON_GET_COIN);
        // Looked up below the vehicle's transform, so finding it shows that the effect was
        // parented to the car.
        var fx = rig.Vehicle.Transform.Find(Consts.Resource.EAT_COIN_EFFECT);
        Assert.NotNull(fx);
        Assert.True(fx!.SceneObject.ActiveSelf);
        Assert.Equal(new Vector3(1f, 0f, 6f), fx.Position);
        // No step runs between the move and the check: the effect follows through its parent, not
        // through an update of its own.
        rig.Vehicle.Transform.Position = new Vector3(1f, 0f, 9f);
        Assert.Equal(new Vector3(1f, 0f, 9f), fx.Position);
    }

    [Fact]
    public void Slow_pad_and_puddle_take_their_effects_from_the_pools()
    {
        using var host = new HeadlessHost();
        using var templates = new Tabletop.Game.Tests.Framework.TestTemplates();
        templates.Add(Consts.Resource.SLOW_EFFECT);
        templates.Add(Consts.Resource.SPLAT_EFFECT);
        var car = VehicleFixture.Create<VehiclePlayerCtrl>(position: new Vector3(2f, 0f, 5f));
        car.Reset();
        // The argument false selects the slowing pad. Single then demands exactly one active
        // effect, half a unit above the car.
        car.OnEnterSpeedUpChange(false);
        var pools = Zelk.Singleton<Zelk.Pool.PoolManager>.Instance;
        var slow = pools.GetAllObjs(Consts.Resource.SLOW_EFFECT).Single(o => o.ActiveSelf);
        Assert.Equal(new Vector3(2f, 0.5f, 5f), slow.Transform.Position);

        // There is no floor in this test; with gravity on, the car would fall during the wait and
        // take the splash position with it.
        car.VehicleObj!.RootRig!.UseGravity = false;
        car.StartMove(0.5f);
        Zelk.Singleton<Zelk.Event.EventManager>.Instance.SendEvent((int)EGameEventTypes.ON_ENTER_PUDDLE);
        // Nothing may be active yet, as the splash is delayed. The wait of 0.21 s ends just after
        // the 0.2 s delay.
        Assert.DoesNotContain(pools.GetAllObjs(Consts.Resource.SPLAT_EFFECT), o => o.ActiveSelf);
        host.RunSeconds(0.21f);
        // Placed where the car is when the splash comes, 0.2 s later.
        var at = car.Transform.Position;
        var right = car.Transform.Right;
        // The order of this list counts: the first splash is the one on the car's right, the
        // second the one turned the other way.
        var splats = pools.GetAllObjs(Consts.Resource.SPLAT_EFFECT).Where(o => o.ActiveSelf).ToList();
        Assert.Equal(2, splats.Count);
        // The car has rolled on since the splash was placed, so up to 0.2 of distance is allowed.
        Assert.True(Vector3.Distance(at + right * 0.5f, splats[0].Transform.Position) < 0.2f);
        Assert.True(Vector3.Dot(splats[0].Transform.Right, right) > 0.99f);
        Assert.True(Vector3.Dot(splats[1].Transform.Right, right) < -0.99f);
    }
}

/// <summary>
/// Guards the frame loop against garbage: once things have settled, 120 frames in a row must
/// allocate zero.
/// </summary>
public class SteadyFrameAllocationTests
{
    [Fact]
    public void Aiming_and_rolling_frames_allocate_nothing()
    {
        using var host = new HeadlessHost();
        VehicleFixture.CreateFloor();
        var rig = LaunchFixture.CreateLauncherRig(withPhysics: true);
        host.RunSeconds(1f);
        rig.Vehicle.Reset();
        host.Input.Press(new Vector2(640f, 500f));
        host.Step();
        host.Input.MoveTo(new Vector2(700f, 400f));
        // Thirty frames of warm-up keep one-time costs, such as first use of a code path, out of
        // the measurement. The pointer then rests, so the measured frames hold a constant aim.
        host.Run(30);
        Assert.Equal(0, Allocations.Steady(() => host.Run(120)));

        host.Input.Release();
        // The launch frame and its events fall into this warm-up; only the frames after it are
        // measured.
        host.Run(30);
        Assert.Equal(0, Allocations.Steady(() => host.Run(120)));
    }
}

/*
 * Spawns the real templates from the game content and checks that they contain the parts the
 * vehicle code and its UI look up. The log is captured before the content is opened, so a problem
 * reported while loading or spawning fails the test even when an object comes back.
 */
namespace Tabletop.Game.Tests.Vehicles;

public class VehicleTemplateTests
{
    [Theory]
    [InlineData("PlayerVehicle", typeof(VehiclePlayerCtrl))]
    [InlineData("AiVehicle", typeof(VehicleAiCtrl))]
    public void Car_templates_carry_every_part_the_body_looks_for(string path, Type controller)
    {
        using var host = new HeadlessHost();
        using var log = Log.Capture();
        using var content = new LaunchFixture.ContentScope();
        var car = Resources.Spawn(path);
        Assert.NotNull(car);
        Assert.Empty(log.Problems);
        Assert.Equal(Consts.Tag.Vehicle, car!.Tag);
        Assert.NotNull(car.GetComponent<RigidBody>());
        Assert.NotNull(car.GetComponent<Collider>());
        var ctrl = (VehicleBaseCtrl)car.GetComponent(controller)!;
        var body = ctrl.VehicleObj!;
        Assert.Equal(4, body.Wheels.Count);
        // Order matters here: mesh i follows wheel i, so both lists must run FR, FL, RR, RL.
        Assert.Equal(new[] { "Wheel_FR", "Wheel_FL", "Wheel_RR", "Wheel_RL" }, body.WheelMeshes.Select(m => m.Name));
        Assert.Equal(new[] { "WheelCol_FR", "WheelCol_FL", "WheelCol_RR", "WheelCol_RL" }, body.Wheels.Select(w => w.Name));
        Assert.NotNull(car.Transform.Find("Model/TopperRoot"));
        // The boost flame starts closed.
        Assert.False(car.Transform.Find("BoostEffect")!.SceneObject.ActiveSelf);
        // The default top speed is 7, so the template has to bring its own higher value.
        Assert.True(body.TopSpeed > 7f);
    }

    [Fact]
    public void Arrow_and_marker_templates_load()
    {
        using var host = new HeadlessHost();
        using var log = Log.Capture();
        using var content = new LaunchFixture.ContentScope();
        // The null-conditional call turns a failed spawn into a null that the asserts below
        // report.
        var arrow = Resources.Spawn("Vehicle/PushArrow")?.GetComponent<VehiclePushUI>();
        var marker = Resources.Spawn("Vehicle/PredictMarker")?.GetComponent<PredictVehicleUI>();
        Assert.NotNull(arrow);
        Assert.NotNull(marker);
        Assert.Empty(log.Problems);
        arrow!.Init();
        // Full power stretches the arrow to a height of 600.
        arrow.UpdatePower(1f);
        Assert.Equal(600f, arrow.ArrowImage!.SizeDelta.Y);
    }
}

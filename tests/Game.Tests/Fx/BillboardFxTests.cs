/*
 * Checks that a BillboardFx component copies the camera's orientation to its object and leaves the
 * position alone. The camera is reached through a configured MainCamera rig, so the first test
 * builds one and the second leaves it out. Each host step gives the billboard one chance to turn.
 */
namespace Tabletop.Game.Tests.Fx;

public class BillboardFxTests
{
    [Fact]
    public void A_billboard_turns_the_way_the_camera_looks_every_frame()
    {
        using var host = new HeadlessHost();
        var camObj = new SceneObject("Main Camera");
        var cam = camObj.AddComponent<Tabletop.Engine.Camera>();
        var rig = new SceneObject("rig").AddComponent<MainCamera>();
        rig.Configure(cam, null, null, null, null, null);
        var label = new SceneObject("label");
        label.Transform.Position = new Vector3(3, 1, 4);
        label.AddComponent<BillboardFx>();

        foreach (var euler in new[] { new Vector3(20, 30, 0), new Vector3(-10, 200, 15) })
        {
            cam.Transform.EulerAngles = euler;
            host.Step();
            // Forward alone would leave the roll open, so Up is compared as well. The second angle
            // set has a roll of 15 degrees to make that count.
            Assert.True(Vector3.Distance(cam.Transform.Forward, label.Transform.Forward) < 1e-4f);
            Assert.True(Vector3.Distance(cam.Transform.Up, label.Transform.Up) < 1e-4f);
        }
        Assert.Equal(new Vector3(3, 1, 4), label.Transform.Position);
    }

    [Fact]
    public void Without_a_rig_a_billboard_keeps_its_rotation()
    {
        using var host = new HeadlessHost();
        var label = new SceneObject("label");
        label.Transform.EulerAngles = new Vector3(0, 45, 0);
        var before = label.Transform.Rotation;
        label.AddComponent<BillboardFx>();
        host.Run(3);
        Assert.Equal(before, label.Transform.Rotation);
    }
}

/*
 * Checks how the physics world follows objects moved through their transforms, and what rays and
 * sphere casts report. FrameMover moves kinematic bodies once a frame, so the push on other bodies
 * has to be worked out from the change of pose. The cast tests share one small scene of a floor, a
 * shelf and a trigger zone, whose heights give the expected distances. Further tests cover
 * teleported bodies, moved static colliders and a collider that shifts inside its own body.
 */
namespace Tabletop.Engine.Tests.PhysicsLayer;

/// <summary>Moves its object like a tween does: once per frame, after the physics steps.</summary>
public sealed class FrameMover : Behaviour
{
    public Vector3 Velocity;
    /// <summary>
    /// Degrees per second about each axis, as Velocity is units per second; both are scaled by the
    /// frame time.
    /// </summary>
    public Vector3 AngularDegrees;
    protected internal override void OnUpdate()
    {
        Transform.Position += Velocity * Time.DeltaTime;
        // The new turn is multiplied on the left, so it is applied after the present rotation and
        // about fixed axes, not the object's own. With no spin the rotation is left unwritten.
        if (AngularDegrees != Vector3.Zero) Transform.Rotation = Euler.ToQuaternion(AngularDegrees * Time.DeltaTime) * Transform.Rotation;
    }
}

public class KinematicTests
{
    [Theory]
    [InlineData(0f)]
    [InlineData(4f)]
    public void Kinematic_block_moved_every_frame_pushes_a_resting_box(float waitBeforeMoving)
    {
        using var host = new HeadlessHost(1f / 60f);
        Fx.Floor();
        var block = Fx.Box("Pusher", new Vector3(-2, 0.5f, 0), new Vector3(1, 1, 3));
        block.IsKinematic = true;
        var crate = Fx.Box("Crate", new Vector3(0, 0.4f, 0), new Vector3(0.8f, 0.8f, 0.8f));
        // With 4 s of waiting both bodies fall asleep first, so the push must also wake them; with
        // 0 the block starts moving at once.
        host.RunSeconds(waitBeforeMoving);
        if (waitBeforeMoving > 0) Assert.True(crate.IsSleeping && block.IsSleeping, "both should be asleep before the push");
        block.SceneObject.AddComponent<FrameMover>().Velocity = new Vector3(1.5f, 0, 0);
        host.RunSeconds(3f);

        float blockX = block.Transform.Position.X;
        // From -2 at 1.5 a second for 3 s ends at 2.5; one frame more or less is only 0.025.
        Assert.InRange(blockX, 2.4f, 2.6f); // the block goes where it is moved, nothing stops it
        // Half the block (0.5) and half the crate (0.4) keep the centres 0.9 apart when they
        // touch; 0.85 leaves room for a little overlap.
        Assert.True(crate.Transform.Position.X > blockX + 0.85f, $"crate {crate.Transform.Position.X} block {blockX}");
        Assert.InRange(crate.Transform.Position.Z, -0.3f, 0.3f);
        Assert.InRange(crate.Transform.Position.Y, 0.3f, 0.5f);
    }

    [Fact]
    public void Spinning_kinematic_arm_hits_a_box_instead_of_passing_through()
    {
        // Two physics steps per frame: the arm stands still in every second one.
        using var host = new HeadlessHost(1f / 25f);
        Fx.Floor();
        var pivot = new SceneObject("Hammer");
        pivot.Transform.Position = new Vector3(0, 0.5f, 0);
        var arm = new SceneObject("Arm");
        arm.Transform.SetParent(pivot.Transform, false);
        arm.Transform.LocalPosition = new Vector3(0, 0, 2);
        // The arm reaches from 0.5 to 3.5 in front of the pivot. The crate stands 2.5 away on +X,
        // a quarter turn from +Z, so at 180 degrees a second the arm meets it after about half a
        // second.
        arm.AddComponent<BoxCollider>().Size = new Vector3(0.3f, 0.6f, 3f);
        var rb = pivot.AddComponent<RigidBody>();
        rb.IsKinematic = true;
        pivot.AddComponent<FrameMover>().AngularDegrees = new Vector3(0, 180, 0);
        var crate = Fx.Box("Crate", new Vector3(2.5f, 0.4f, 0), new Vector3(0.8f, 0.8f, 0.8f));
        using var log = Log.Capture();
        host.RunSeconds(1f);
        // The arm is a child that turns along with its body, and this must not log anything.
        Assert.Empty(log.Problems);
        // An untouched crate would lie still about 2.5 from the origin, so either a longer
        // distance or remaining speed proves the hit.
        Assert.True(crate.Transform.Position.Length() > 4f || crate.Velocity.Length() > 1f, $"crate stayed at {crate.Transform.Position}");
    }

    [Fact]
    public void Dynamic_body_moved_by_its_transform_is_teleported()
    {
        using var host = new HeadlessHost(0.02f);
        var ball = Fx.Ball("Ball", new Vector3(0, 10, 0));
        Fx.Steps(10);
        var v = ball.Velocity;
        ball.Transform.Position = new Vector3(5, 20, 0);
        Fx.Steps(1);
        // One step at roughly 2 units a second drops the ball about 0.04 below its new height. The
        // jump itself must not be turned into speed.
        Assert.InRange(ball.Transform.Position.Y, 19.9f, 20f);
        Assert.Equal(5f, ball.Transform.Position.X, 4);
        Assert.True(ball.Velocity.Y < v.Y, "velocity kept across the teleport");
    }

    [Fact]
    public void Moved_static_collider_follows_its_transform()
    {
        using var host = new HeadlessHost(0.02f);
        var wall = new SceneObject("Wall");
        wall.AddComponent<BoxCollider>();
        // The wall is stepped once where it was built, so the later move concerns a collider the
        // world has already simulated.
        Fx.Steps(1);
        wall.Transform.Position = new Vector3(0, 0, 10);
        Fx.Steps(1);
        Assert.True(Physics.Raycast(new Vector3(0, 0, 0), Vector3.UnitZ, 20f, out var hit));
        // The near face lies half a unit before the centre at 10. Scaling z by 3 moves it to 1.5
        // before the centre, hence 8.5 below.
        Assert.Equal(9.5f, hit.Distance, 3);
        wall.Transform.LocalScale = new Vector3(1, 1, 3);
        Fx.Steps(1);
        Assert.True(Physics.Raycast(new Vector3(0, 0, 0), Vector3.UnitZ, 20f, out hit));
        Assert.Equal(8.5f, hit.Distance, 3);
    }
}

public class CastTests
{
    /// <summary>
    /// From the top down: the trigger zone from 2.25 to 1.75, the shelf from 1.1 to 0.9, and the
    /// floor's surface at 0. A ray from above meets the zone first, so it shows whether triggers
    /// are skipped. The shelf is on layer 9 for the mask cases.
    /// </summary>
    static void Scene()
    {
        Fx.Floor();
        var zone = new SceneObject("Zone");
        zone.Transform.Position = new Vector3(0, 2, 0);
        var z = zone.AddComponent<BoxCollider>();
        z.Size = new Vector3(2, 0.5f, 2);
        z.IsTrigger = true;
        var shelf = new SceneObject("Shelf") { Layer = 9 };
        shelf.Transform.Position = new Vector3(0, 1, 0);
        shelf.AddComponent<BoxCollider>().Size = new Vector3(2, 0.2f, 2);
    }

    /// <summary>
    /// From height 5 the shelf's top is 3.9 away, so a ray of 3.8 ends just short of it and hits
    /// nothing. Masking out layer 9 lets the ray go on to the floor at 5.
    /// </summary>
    [Theory]
    [InlineData(Physics.AllLayers, 10f, "Shelf", 3.9f)]
    [InlineData(~(1 << 9), 10f, "Floor", 5f)]
    [InlineData(Physics.AllLayers, 3.8f, null, 0f)]
    [InlineData(1 << 9, 10f, "Shelf", 3.9f)]
    public void Ray_ignores_triggers_and_honours_the_mask(int mask, float maxDistance, string? expected, float distance)
    {
        using var host = new HeadlessHost(0.02f);
        Scene();
        // No step is run after the zone and the shelf are added, so new colliders must be found by
        // casts at once.
        bool hit = Physics.Raycast(new Vector3(0.1f, 5, 0.1f), -Vector3.UnitY, maxDistance, out var h, mask);
        Assert.Equal(expected is not null, hit);
        if (expected is null) return;
        Assert.Equal(expected, h.SceneObject!.Name);
        Assert.Equal(distance, h.Distance, 3);
        Assert.Equal(Vector3.UnitY, h.Normal);
        Assert.Equal(5f - distance, h.Point.Y, 3);
        // Shelf and floor have no body of their own, so the hit carries only a collider.
        Assert.Null(h.RigidBody);
    }

    [Fact]
    public void Ray_starting_inside_a_collider_reports_the_next_one()
    {
        using var host = new HeadlessHost(0.02f);
        Scene();
        // Height 1 is inside the shelf, which must not be reported; the floor is exactly 1 below.
        Assert.True(Physics.Raycast(new Vector3(0.1f, 1f, 0.1f), -Vector3.UnitY, 10f, out var h));
        Assert.Equal("Floor", h.SceneObject!.Name);
        Assert.Equal(1f, h.Distance, 3);
    }

    [Fact]
    public void Sphere_cast_stops_where_the_sphere_touches()
    {
        using var host = new HeadlessHost(0.02f);
        Scene();
        Assert.True(Physics.SphereCast(new Vector3(0.1f, 5, 0.1f), 0.5f, -Vector3.UnitY, 10f, out var h));
        Assert.Equal("Shelf", h.SceneObject!.Name);
        // The distance is the travel of the sphere's centre: it stops at 1.1 + 0.5 = 1.6, so 5 -
        // 1.6 = 3.4. The hit point is on the shelf's surface at 1.1, not at the centre.
        Assert.Equal(3.4f, h.Distance, 2);
        Assert.True(Vector3.Dot(h.Normal, Vector3.UnitY) > 0.99f, $"normal {h.Normal}");
        Assert.Equal(1.1f, h.Point.Y, 2);
        Assert.False(Physics.SphereCast(new Vector3(5, 5, 0), 0.5f, Vector3.UnitX, 10f, out _));
    }

    [Fact]
    public void Casts_hit_dynamic_bodies_and_report_them()
    {
        using var host = new HeadlessHost(0.02f);
        var ball = Fx.Ball("Ball", new Vector3(0, 10, 3));
        ball.UseGravity = false;
        Assert.True(Physics.Raycast(new Vector3(0, 10, 0), Vector3.UnitZ, 10f, out var h));
        Assert.Same(ball, h.RigidBody);
        // The ball's near side is its radius of 0.5 before its centre at 3.
        Assert.Equal(2.5f, h.Distance, 3);
    }
}

public class KinematicChildTests
{
    [Fact]
    public void Collider_turning_inside_a_still_kinematic_body_follows_and_warns_once()
    {
        using var host = new HeadlessHost(0.02f);
        using var log = Log.Capture();
        var root = new SceneObject("HammerRoot");
        root.AddComponent<RigidBody>().IsKinematic = true;
        var arm = new SceneObject("Arm");
        arm.Transform.SetParent(root.Transform, false);
        arm.Transform.LocalPosition = new Vector3(0, 0, 2);
        arm.AddComponent<BoxCollider>().Size = new Vector3(0.2f, 0.2f, 1f);
        Fx.Steps(2);
        // Only the child moves; the kinematic body stays put. The last pass leaves the arm at x =
        // 4.5, where the ray below looks for it.
        for (int i = 0; i < 10; i++) { arm.Transform.LocalPosition = new Vector3(i * 0.5f, 0, 2); Fx.Steps(1); }
        Assert.True(Physics.Raycast(new Vector3(4.5f, 5, 2), -Vector3.UnitY, 10f, out var hit));
        Assert.Equal("Arm", hit.SceneObject!.Name);
        // Ten moves give one warning, so the report is not repeated each step.
        Assert.Single(log.Of(LogLevel.Warning));
    }
}

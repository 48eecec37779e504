/*
 * Checks what happens to bodies and colliders when objects are switched off, destroyed, extended
 * or copied from a prototype while the world is running. Each test steps the simulation before or
 * after the change, then compares poses, velocities, ray hits or the link between collider and
 * body.
 */
namespace Tabletop.Engine.Tests.PhysicsLayer;

public class LifecycleTests
{
    [Fact]
    public void Switched_off_body_leaves_the_world_and_comes_back_at_rest_where_it_was_placed()
    {
        using var host = new HeadlessHost(0.02f);
        Fx.Floor();
        var ball = Fx.Ball("Pooled", new Vector3(0, 10, 0));
        Fx.Steps(20);
        Assert.True(ball.Velocity.Y < -3f);
        ball.SceneObject.SetActive(false);
        // The ray may well hit the floor; only a hit on the switched-off ball counts as failure.
        Assert.False(Physics.Raycast(new Vector3(0, 20, 0), -Vector3.UnitY, 30f, out var hit, ~0) && hit.SceneObject!.Name == "Pooled");
        // Placed while off and then stepped, so neither gravity nor an old simulated pose may
        // overwrite the new position.
        ball.Transform.Position = new Vector3(3, 2, 0);
        Fx.Steps(5);
        ball.SceneObject.SetActive(true);
        Assert.Equal(Vector3.Zero, ball.Velocity);
        Fx.Steps(1);
        // One step from rest falls about 0.004. The speed of nearly 4 it had before would take it
        // about 0.08 down, out of this range.
        Assert.InRange(ball.Transform.Position.Y, 1.99f, 2f);
        Assert.Equal(3f, ball.Transform.Position.X, 4);
    }

    [Fact]
    public void Colliders_of_a_destroyed_rigid_body_become_static()
    {
        using var host = new HeadlessHost(0.02f);
        var box = Fx.Box("Crate", new Vector3(0, 5, 0));
        box.UseGravity = false;
        Fx.Steps(2);
        // Only the RigidBody component is destroyed; its object and the collider stay, and become
        // static where they are.
        EngineObject.Destroy(box);
        Fx.Steps(2);
        var col = box.SceneObject.GetComponent<BoxCollider>()!;
        Assert.Null(col.AttachedRigidBody);
        Assert.True(Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, 20f, out var hit));
        Assert.Same(col, hit.Collider);
        Assert.Equal(5.5f, hit.Point.Y, 3);
    }

    [Fact]
    public void Collider_added_to_a_flying_body_joins_it()
    {
        using var host = new HeadlessHost(0.02f);
        var rb = Fx.Ball("Ball", new Vector3(0, 10, 0), 0.25f);
        Fx.Steps(5);
        var child = new SceneObject("Fin");
        child.Transform.SetParent(rb.Transform, false);
        child.Transform.LocalPosition = new Vector3(0, 0, 1);
        var fin = child.AddComponent<BoxCollider>();
        fin.Size = new Vector3(0.1f, 0.1f, 0.5f);
        // The fin belongs to the body as soon as it is added, before any step.
        Assert.Same(rb, fin.AttachedRigidBody);
        Fx.Steps(5);
        Assert.Equal(rb.Transform.Position.Y, fin.Transform.Position.Y, 4);
        var (min, max) = fin.Bounds;
        // The bounds must have moved with the falling body and still enclose the fin's centre
        // along z.
        Assert.InRange(fin.Transform.Position.Z, min.Z, max.Z);
    }

    [Fact]
    public void Instantiated_template_simulates_like_a_built_one()
    {
        using var host = new HeadlessHost(0.02f);
        Fx.Floor();
        var proto = SceneObject.CreatePrototype("CratePrefab");
        var col = proto.AddComponent<BoxCollider>();
        // The values are written to the fields of the prototype, and each copy must bring them
        // along into its own simulated body.
        col.m_size = new Vector3(1, 0.5f, 1);
        col.m_friction = 0.9f;
        var rb = proto.AddComponent<RigidBody>();
        rb.m_mass = 7f;
        var a = EngineObject.Instantiate(proto);
        a.Transform.Position = new Vector3(0, 3, 0);
        var b = EngineObject.Instantiate(proto);
        b.Transform.Position = new Vector3(3, 3, 0);
        Fx.Steps(150);
        foreach (var o in new[] { a, b })
        {
            // Half the height of 0.5 puts a resting crate's centre at 0.25. Had the copied size
            // been lost for a unit box, it would rest at 0.5.
            Assert.InRange(o.Transform.Position.Y, 0.22f, 0.26f);
            Assert.Equal(7f, o.GetComponent<RigidBody>()!.Mass);
            Assert.Equal(0.9f, o.GetComponent<BoxCollider>()!.Friction);
        }
        // The prototype's own body has no link after all these steps: it is a pattern and takes no
        // part in the simulation.
        Assert.Null(rb.m_link);
    }
}

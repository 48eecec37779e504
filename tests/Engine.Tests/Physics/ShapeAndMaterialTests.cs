/*
 * Drops, slides, bounces and shoots bodies to check collider shapes, scaling, friction, bounce and
 * continuous collision. Every test builds a small scene in its own host, runs a fixed number of
 * 0.02 s steps and compares the final position with one derived from geometry or motion formulas.
 * The expected numbers hold for the sizes, step length and step counts used here, so these have to
 * change together.
 */
namespace Tabletop.Engine.Tests.PhysicsLayer;

public class ShapeAndMaterialTests
{
    public enum Kind { Box, ScaledBox, Sphere, ScaledSphere, Capsule, Hull, OffsetHull, ChildBox }

    /// <summary>
    /// The expected height is the distance from the object's origin to its lowest point.
    /// ScaledSphere takes the largest scale (0.3 × 3 = 0.9), the capsule's height includes its caps
    /// (1.4 / 2 = 0.7), OffsetHull has its bottom at the origin, and ChildBox hangs 1 lower plus
    /// half its height of 0.5.
    /// </summary>
    [Theory]
    [InlineData(Kind.Box, 0.25f)]
    [InlineData(Kind.ScaledBox, 0.5f)]
    [InlineData(Kind.Sphere, 0.3f)]
    [InlineData(Kind.ScaledSphere, 0.9f)]
    [InlineData(Kind.Capsule, 0.7f)]
    [InlineData(Kind.Hull, 0.5f)]
    [InlineData(Kind.OffsetHull, 0f)]
    [InlineData(Kind.ChildBox, 1.25f)]
    public void Shapes_come_to_rest_at_their_height(Kind kind, float expectedY)
    {
        using var host = new HeadlessHost(0.02f);
        Fx.Floor();
        var o = new SceneObject(kind.ToString());
        o.Transform.Position = new Vector3(0, 3, 0);
        switch (kind)
        {
            case Kind.Box: o.AddComponent<BoxCollider>().Size = new Vector3(1, 0.5f, 1); break;
            case Kind.ScaledBox: o.Transform.LocalScale = new Vector3(1, 2, 1); o.AddComponent<BoxCollider>().Size = new Vector3(1, 0.5f, 1); break;
            case Kind.Sphere: o.AddComponent<SphereCollider>().Radius = 0.3f; break;
            case Kind.ScaledSphere: o.Transform.LocalScale = new Vector3(3, 1, 1); o.AddComponent<SphereCollider>().Radius = 0.3f; break;
            case Kind.Capsule: var cap = o.AddComponent<CapsuleCollider>(); cap.Radius = 0.3f; cap.Height = 1.4f; break;
            case Kind.Hull: o.AddComponent<ConvexHullCollider>().SetPoints(Cube(Vector3.Zero)); break;
            case Kind.OffsetHull: o.AddComponent<ConvexHullCollider>().SetPoints(Cube(new Vector3(0, 0.5f, 0))); break;
            case Kind.ChildBox:
                var child = new SceneObject("Part");
                child.Transform.SetParent(o.Transform, false);
                child.Transform.LocalPosition = new Vector3(0, -1f, 0);
                child.AddComponent<BoxCollider>().Size = new Vector3(1, 0.5f, 1);
                break;
        }
        var rb = o.AddComponent<RigidBody>();
        rb.AngularDrag = 1f;
        Fx.Steps(200);
        // Resting contacts sink about a centimetre.
        Assert.InRange(o.Transform.Position.Y, expectedY - 0.025f, expectedY + 0.005f);
        Assert.True(rb.Velocity.Length() < 0.05f, $"still moving {rb.Velocity}");
    }

    static Vector3[] Cube(Vector3 c)
    {
        var pts = new List<Vector3>();
        // The three low bits of i choose the side on x, y and z: i = 5 (binary 101) gives (0.5,
        // -0.5, 0.5) around c.
        for (int i = 0; i < 8; i++) pts.Add(c + new Vector3((i & 1) - 0.5f, ((i >> 1) & 1) - 0.5f, ((i >> 2) & 1) - 0.5f));
        pts.Add(c); // interior points are allowed
        return pts.ToArray();
    }

    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.2f, 0.8f)]
    [InlineData(0f, 0f)]
    public void Sliding_box_stops_with_the_mean_friction_of_both_colliders(float boxFriction, float floorFriction)
    {
        using var host = new HeadlessHost(0.02f);
        var floor = Fx.Floor(200);
        floor.GetComponent<BoxCollider>()!.Friction = floorFriction;
        var box = Fx.Box("Slider", new Vector3(0, 0.25f, 0), new Vector3(1, 0.5f, 1));
        box.GetComponent<BoxCollider>()!.Friction = boxFriction;
        box.AngularDrag = 0;
        Fx.Steps(10);
        box.Velocity = new Vector3(0, 0, 5);
        Fx.Steps(200);
        float mu = 0.5f * (boxFriction + floorFriction);
        if (mu == 0)
        {
            // Nothing slows it, so 200 steps at speed 5 cover about 20 m; the floor reaches 100 m
            // each way, so the box cannot run off.
            Assert.True(box.Transform.Position.Z > 19f, $"frictionless box stopped at {box.Transform.Position.Z}");
            return;
        }
        // Stopping distance is v² / (2μg). Both pairs with friction average 0.5, which gives 25 /
        // 9.81, about 2.55 m.
        float expected = 25f / (2f * mu * 9.81f);
        Assert.InRange(box.Transform.Position.Z, expected * 0.85f, expected * 1.15f);
    }

    [Fact]
    public void Bounce_of_one_returns_most_of_the_height()
    {
        using var host = new HeadlessHost(0.02f);
        var floor = Fx.Floor();
        floor.GetComponent<BoxCollider>()!.Bounce = 1f;
        var ball = Fx.Ball("Ball", new Vector3(0, 3, 0), 0.25f);
        ball.GetComponent<SphereCollider>()!.Bounce = 1f;
        float top = 0; bool fell = false;
        for (int i = 0; i < 120; i++)
        {
            Fx.Steps(1);
            // Height counts only after the ball has come near the floor, otherwise the starting
            // height of 3 would pass as a perfect bounce.
            if (ball.Transform.Position.Y < 0.5f) fell = true;
            if (fell) top = MathF.Max(top, ball.Transform.Position.Y);
        }
        Assert.InRange(top, 2.4f, 3.1f);
    }
}

public class ContinuousCollisionTests
{
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void Fast_ball_passes_a_thin_wall_unless_continuous(bool continuous, bool stopped)
    {
        using var host = new HeadlessHost(0.02f);
        var wall = new SceneObject("Wall");
        wall.Transform.Position = new Vector3(0, 5, 5);
        wall.AddComponent<BoxCollider>().Size = new Vector3(4, 4, 0.1f);
        var ball = Fx.Ball("Bullet", new Vector3(0, 5, 0), 0.1f);
        ball.UseGravity = false;
        ball.ContinuousCollision = continuous;
        // At 60 the ball moves 1.2 per step: from z = 4.8, just short of the wall's face at 4.95,
        // straight to 6.0. No step ends in contact, so without the continuous check nothing stops
        // it.
        ball.Velocity = new Vector3(0, 0, 60);
        Fx.Steps(10);
        Assert.Equal(stopped, ball.Transform.Position.Z < 5f);
    }
}

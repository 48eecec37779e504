/*
 * Pins down the conventions of transforms and Euler angles: +Z is forward, +Y is up, angles are in
 * degrees, and a child's pose is composed through its parents. The rotation tests call the Euler
 * conversions directly; the others build small hierarchies under a headless host, change them and
 * read the pose back. Computed poses are mostly compared through Near, which allows for rounding,
 * while the world-to-local test asks for exact equality.
 */
namespace Tabletop.Engine.Tests.Core;

public class TransformTests
{
    /// <summary>
    /// Measures the straight distance between the points, not each component, since results that
    /// went through sines and square roots are rarely exact.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    [Fact]
    public void Positive_yaw_turns_forward_towards_plus_x()
    {
        var q = Euler.ToQuaternion(new Vector3(0, 90, 0));
        Near(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, q));
        // Pitch down by a positive x angle tips forward towards -y.
        Near(-Vector3.UnitY, Vector3.Transform(Vector3.UnitZ, Euler.ToQuaternion(new Vector3(90, 0, 0))));
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(0, 350, 0)]
    [InlineData(45, 0, 270)]
    [InlineData(300, 120, 15)]
    [InlineData(0, 0, 0)]
    public void Euler_angles_round_trip_in_0_to_360(float x, float y, float z)
    {
        var e = Euler.FromQuaternion(Euler.ToQuaternion(new Vector3(x, y, z)));
        // The upper bound lies just under 360, so a full turn must come back as 0 and a negative
        // angle must be wrapped.
        Assert.All(new[] { e.X, e.Y, e.Z }, a => Assert.InRange(a, 0f, 359.9999f));
        var back = Euler.ToQuaternion(e);
        var q = Euler.ToQuaternion(new Vector3(x, y, z));
        // Rotations are compared, not angles, because different angle triples can describe the
        // same turn. A quaternion and its negative are also the same rotation, hence the absolute
        // value of the dot product.
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.99999f, $"{e}");
    }

    [Fact]
    public void World_pose_composes_through_parents_and_reparenting_keeps_it()
    {
        using var host = new HeadlessHost();
        var parent = new SceneObject("p");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.EulerAngles = new Vector3(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("c");
        child.Transform.SetParent(parent.Transform, false);
        child.Transform.LocalPosition = new Vector3(0, 0, 1);
        // The local point (0, 0, 1) is scaled to (0, 0, 2), turned by the 90 degree yaw to (2, 0,
        // 0), then moved by 10 along x.
        Near(new Vector3(12, 0, 0), child.Transform.Position);
        Near(Vector3.UnitX, child.Transform.Forward);

        // Passing true keeps the world pose, so the local values take over what the parent
        // supplied: the scale of 1 becomes 2. Attaching again with true must undo this and give
        // the first local position back.
        child.Transform.SetParent(null, true);
        Near(new Vector3(12, 0, 0), child.Transform.Position);
        Near(new Vector3(2, 2, 2), child.Transform.LocalScale);
        child.Transform.SetParent(parent.Transform, true);
        Near(new Vector3(0, 0, 1), child.Transform.LocalPosition);
        // World +Z from the parent is its local -X, halved by its scale.
        Near(new Vector3(-5, 0, 0), parent.Transform.InverseTransformPoint(new Vector3(10, 0, 10)));
    }

    [Fact]
    public void The_world_to_local_matrix_follows_every_move_of_the_object_and_of_its_parents()
    {
        using var host = new HeadlessHost();
        var root = new SceneObject("root");
        var mid = new SceneObject("mid");
        mid.Transform.SetParent(root.Transform, false);
        var leaf = new SceneObject("leaf");
        leaf.Transform.SetParent(mid.Transform, false);
        // Inverts the current LocalToWorld on the spot and demands exactly the same matrix from
        // WorldToLocal. Exact equality holds only while both come from the same up-to-date values
        // by the same arithmetic, so a change to how WorldToLocal is computed can fail here by
        // rounding alone.
        void Same()
        {
            Assert.True(Matrix4x4.Invert(leaf.Transform.LocalToWorld, out var fresh));
            Assert.Equal(fresh, leaf.Transform.WorldToLocal);
            Assert.Equal(Vector3.Transform(new Vector3(1, 2, 3), fresh), leaf.Transform.InverseTransformPoint(new Vector3(1, 2, 3)));
        }
        // Called once before anything moves and again after each change, so an inverse left over
        // from the previous read would be noticed.
        Same();
        leaf.Transform.LocalPosition = new Vector3(0, 1, 0);
        Same();
        // The root is two levels above the leaf, so the change has to pass through the middle
        // object.
        root.Transform.Rotation = Euler.ToQuaternion(new Vector3(0, 30, 0));
        Same();
        mid.Transform.LocalScale = new Vector3(2, 1, 1);
        Same();
        leaf.Transform.SetPositionAndRotation(new Vector3(4, 0, 4), Euler.ToQuaternion(new Vector3(10, 0, 0)));
        Same();
        Near(new Vector3(4, 0, 4), leaf.Transform.Position);
        leaf.Transform.SetParent(null, true);
        Same();
        // A flat rectangle has no inverse: nothing is inside it.
        var rt = SceneObject.Create<Tabletop.Engine.UI.RectTransform>("flat");
        rt.Transform.LocalScale = new Vector3(0, 1, 1);
        Assert.False(((Tabletop.Engine.UI.RectTransform)rt.Transform).ContainsWorldPoint(Vector3.Zero));
    }

    [Fact]
    public void Non_finite_values_are_rejected_with_an_error()
    {
        using var host = new HeadlessHost();
        using var log = Log.Capture();
        var o = new SceneObject("o");
        // A position other than zero comes first, to tell "kept the old value" from "was reset".
        o.Transform.Position = new Vector3(1, 2, 3);
        o.Transform.Position = new Vector3(float.NaN, 0, 0);
        Near(new Vector3(1, 2, 3), o.Transform.Position);
        // The refused value is reported just once, and the capture has to be open before the
        // assignment to see it.
        Assert.Single(log.Of(LogLevel.Error));
    }

    [Fact]
    public void Find_walks_names_and_parent_steps()
    {
        using var host = new HeadlessHost();
        var root = new SceneObject("root");
        var body = new SceneObject("Body"); body.Transform.SetParent(root.Transform);
        var wheel = new SceneObject("Wheel_FL"); wheel.Transform.SetParent(body.Transform);
        // Paths start at the transform they are called on, with "/" between child names and ".."
        // for the parent; a path with a missing step gives null.
        Assert.Same(wheel.Transform, root.Transform.Find("Body/Wheel_FL"));
        Assert.Same(body.Transform, wheel.Transform.Find(".."));
        Assert.Null(root.Transform.Find("Body/Nope"));
    }

    [Fact]
    public void Look_rotation_points_forward_at_the_target()
    {
        using var host = new HeadlessHost();
        var o = new SceneObject("o");
        o.Transform.Position = new Vector3(1, 1, 1);
        // The argument is a point, not a direction: (1, 1, 5) seen from (1, 1, 1) lies along +Z.
        // The object stands off the origin so that mixing up the two would fail.
        o.Transform.LookAt(new Vector3(1, 1, 5));
        Near(Vector3.UnitZ, o.Transform.Forward);
        o.Transform.LookAt(new Vector3(4, 1, 1));
        Near(Vector3.UnitX, o.Transform.Forward);
        Near(Vector3.UnitY, o.Transform.Up);
    }
}

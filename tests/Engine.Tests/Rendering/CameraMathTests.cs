/*
 * Checks the matrices used for drawing against the camera's own picking, and the visibility test
 * built from the same camera settings. Points are placed by an offset along the camera's right, up
 * and forward axes, so the expected answer does not depend on the projection under test. The cases
 * cover perspective and orthographic views, screen direction and triangle winding, sphere culling
 * against six planes, and unusable settings. A host is created before a camera is made.
 */
namespace Tabletop.Engine.Tests.Rendering;

public class CameraMathTests
{
    /// <summary>
    /// The orthographic size is set in both modes, so a test can switch projection with the flag
    /// alone.
    /// </summary>
    static Camera MakeCamera(Vector3 pos, Vector3 euler, bool ortho = false)
    {
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.Transform.Position = pos;
        cam.Transform.EulerAngles = euler;
        cam.Orthographic = ortho;
        cam.OrthographicSize = 4f;
        return cam;
    }

    /// <summary>
    /// From plain to awkward: no rotation, pitch only, pitch with yaw beyond 90 degrees, and an
    /// orthographic view with roll.
    /// </summary>
    public static TheoryData<Vector3, Vector3, bool> Views => new()
    {
        { Vector3.Zero, Vector3.Zero, false },
        { new Vector3(0, 6, -8), new Vector3(35, 0, 0), false },
        { new Vector3(3, 2, 1), new Vector3(20, 130, 0), false },
        { new Vector3(0, 5, 0), new Vector3(10, -40, 15), true },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void The_drawn_projection_puts_points_where_the_camera_says_they_are(Vector3 pos, Vector3 euler, bool ortho)
    {
        using var host = new HeadlessHost();
        var cam = MakeCamera(pos, euler, ortho);
        var t = cam.Transform;
        foreach (var local in new[] { new Vector3(1, 0.5f, 6), new Vector3(-2, -1, 10), new Vector3(0.3f, 1.2f, 3) })
        {
            // Local z is positive in these points, so they lie in front of the camera, where a
            // pixel position has meaning.
            var world = t.Position + t.Right * local.X + t.Up * local.Y + t.Forward * local.Z;
            var drawn = CameraMath.WorldToPixels(cam, world, Screen.Width, Screen.Height);
            var picked = cam.WorldToScreenPoint(world);
            // Drawing and picking reach pixels by separate calls; if they drift apart, clicks land
            // beside what is seen. Agreement is to one decimal of a pixel.
            Assert.Equal(picked.X, drawn.X, 1);
            Assert.Equal(picked.Y, drawn.Y, 1);
        }
    }

    [Fact]
    public void Looking_along_z_world_x_is_on_the_right_and_outward_faces_wind_clockwise()
    {
        using var host = new HeadlessHost();
        var cam = MakeCamera(new Vector3(0, 0, -5), Vector3.Zero);
        var right = CameraMath.WorldToPixels(cam, new Vector3(1, 0, 0), 1280, 720);
        var up = CameraMath.WorldToPixels(cam, new Vector3(0, 1, 0), 1280, 720);
        // The centre of 1280 × 720 is (640, 360), so +X must land right of it and +Y at a larger
        // Y, as pixel Y grows upwards here.
        Assert.True(right.X > 640);
        Assert.True(up.Y > 360);

        // The box face towards the camera (-Z) must come out clockwise on a y-up screen: the renderer
        // culls GL's counter-clockwise "front" faces because the X flip turns winding around.
        var box = Mesh.Box(Vector3.One);
        int facing = 0;
        for (int i = 0; i < box.Indices.Length; i += 3)
        {
            // Skips triangles whose first corner does not have a normal along -Z, leaving the face
            // turned to the camera.
            if (box.Normals[box.Indices[i]].Z > -0.9f) continue;
            var a = CameraMath.WorldToPixels(cam, box.Vertices[box.Indices[i]], 1280, 720);
            var b = CameraMath.WorldToPixels(cam, box.Vertices[box.Indices[i + 1]], 1280, 720);
            var c = CameraMath.WorldToPixels(cam, box.Vertices[box.Indices[i + 2]], 1280, 720);
            // Twice the signed area. With Y up, negative is clockwise: (0,0), (0,1), (1,0) gives 0
            // × 0 - 1 × 1 = -1.
            float area = (b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y);
            Assert.True(area < 0, "a camera-facing triangle projects counter-clockwise");
            facing++;
        }
        // Without this count the loop could skip every triangle and still pass; a square face has
        // two.
        Assert.Equal(2, facing);
    }

    [Theory]
    [InlineData(0f, 0f, 10f, 0.5f, true)]     // straight ahead
    [InlineData(0f, 0f, -3f, 0.5f, false)]    // behind
    [InlineData(0f, 0f, 0.05f, 0.01f, false)] // before the near plane
    [InlineData(0f, 0f, 600f, 1f, false)]     // past the far plane
    [InlineData(30f, 0f, 10f, 0.5f, false)]   // far to the right
    [InlineData(-30f, 0f, 10f, 0.5f, false)]  // far to the left
    [InlineData(0f, 12f, 10f, 0.5f, false)]   // above
    [InlineData(9.5f, 0f, 10f, 3f, true)]     // centre outside, edge inside
    public void The_view_volume_keeps_what_the_camera_can_see(float x, float y, float z, float radius, bool visible)
    {
        using var host = new HeadlessHost();
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero);
        // With 60 degrees vertically, the view at depth 10 reaches about 5.8 up and, at 16:9,
        // about 10.3 sideways, which puts the cases at 12 up and 30 across well outside.
        cam.FieldOfView = 60f;
        Span<Vector4> planes = stackalloc Vector4[6];
        CameraMath.FrustumPlanes(cam, 16f / 9f, planes);
        Assert.Equal(visible, CameraMath.SphereVisible(planes, new Vector3(x, y, z), radius));
        // The same answer from a camera placed and turned elsewhere.
        var moved = MakeCamera(new Vector3(5, 2, -3), new Vector3(0, 90, 0));
        moved.FieldOfView = 60f;
        // Overwrites the same six planes. They must be in world space, since the sphere centre
        // below is given there.
        CameraMath.FrustumPlanes(moved, 16f / 9f, planes);
        var t = moved.Transform;
        Assert.Equal(visible, CameraMath.SphereVisible(planes, t.Position + t.Right * x + t.Up * y + t.Forward * z, radius));
    }

    [Fact]
    public void Bad_camera_settings_fall_back_to_usable_ones()
    {
        using var host = new HeadlessHost();
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero);
        // The settings stay bad on the camera, so both calls below have to cope with them; the NaN
        // aspect goes only to the first.
        cam.NearClip = -1; cam.FarClip = -5; cam.FieldOfView = 0;
        var p = CameraMath.Projection(cam, float.NaN);
        // M11 depends on field of view and aspect, M33 and M43 on the clip distances, so together
        // they show whether a bad input leaked through.
        Assert.True(float.IsFinite(p.M11) && float.IsFinite(p.M33) && float.IsFinite(p.M43));
        var s = CameraMath.WorldToPixels(cam, new Vector3(0, 0, 10), 100, 100);
        // A point straight ahead belongs at half of the 100 pixel width whatever field of view is
        // substituted.
        Assert.Equal(50f, s.X, 2);
    }
}

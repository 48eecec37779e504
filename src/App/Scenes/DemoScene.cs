/*
 * Builds a fixed demo set in code: a wooden table with course pieces, a finish line, an outlined
 * car, a spinning coin and sparkles. Register ties the scene's name to Build, which runs when the
 * scene is loaded and makes the camera and light first, then the props. The props go through three
 * helpers that build on each other: Solid makes the object, Dynamic adds a turn and a blob shadow,
 * and Part hangs it under a parent. The tabletop lies at y = 0, and the heights of the props are
 * chosen against that.
 */
using System.Numerics;
using Tabletop.Engine;

namespace Tabletop.App;

/// <summary>A small lit tabletop showing what the renderer draws: meshes, light, blob shadows, particles, an outline.</summary>
public static class DemoScene
{
    public const string Name = "Demo";

    /// <summary>
    /// DemoSceneVerb.Prepare hands back the name without registering it, so this must have run
    /// before that scene is loaded.
    /// </summary>
    public static void Register() => SceneManager.Register(Name, Build);

    static void Build()
    {
        var camObj = new SceneObject("Main Camera") { Tag = "MainCamera" };
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = 45f;
        cam.ClearColor = Color.Hex("#9fd3f0");
        camObj.Transform.Position = new Vector3(0, 6.2f, -7.5f);
        camObj.Transform.LookAt(new Vector3(0, 0, 3.5f));

        var sun = new SceneObject("Sun");
        sun.Transform.EulerAngles = new Vector3(55, -35, 0);
        sun.AddComponent<Light>();

        var wood = SurfaceTextures.ResolveMaterial("Surface/Wood")!;
        var rim = SurfaceTextures.ResolveMaterial("Surface/Wood#8a5a3a")!;
        // 0.6 thick and centred at -0.3, the table has its top at y = 0. The edge piece below is
        // 0.2 wider on each side and its top is at -0.2, so it shows as a rim and does not cover
        // the surface.
        Solid("Table", Mesh.RoundedBox(new Vector3(12, 0.6f, 22), 0.25f), wood, new Vector3(0, -0.3f, 4));
        Solid("Table Edge", Mesh.RoundedBox(new Vector3(12.4f, 0.5f, 22.4f), 0.2f), rim, new Vector3(0, -0.45f, 4));

        // Course pieces.
        Solid("Ramp", Mesh.Wedge(2.2f, 0.9f, 2.6f), Material.GetOrCreate("Demo/Ramp", Color.Hex("#ff8c42")), new Vector3(-2.2f, 0, 3.5f));
        Solid("Pad", Mesh.RoundedBox(new Vector3(1.6f, 0.06f, 2.4f), 0.03f), SurfaceTextures.ResolveMaterial("Surface/Felt#3ccf9a")!, new Vector3(2.2f, 0.03f, 1.5f));
        // For the two boxes and the ball, the centre height is half the scale (0.8 gives 0.4),
        // which rests them on the table; change both together.
        Dynamic("Box A", Mesh.Get("roundedbox")!, Material.GetOrCreate("Demo/Teal", Color.Hex("#3fb6c9")), new Vector3(3.2f, 0.5f, 5.5f), Vector3.One, 20);
        Dynamic("Box B", Mesh.Get("roundedbox")!, Material.GetOrCreate("Demo/Pink", Color.Hex("#ff6f91")), new Vector3(2.4f, 0.4f, 7.2f), new Vector3(0.8f, 0.8f, 0.8f), -15);
        Dynamic("Ball", Mesh.Get("sphere")!, Material.GetOrCreate("Demo/Yellow", Color.Hex("#ffd23f")), new Vector3(-3.6f, 0.45f, 7f), new Vector3(0.9f), 0);

        var coin = Dynamic("Coin", Mesh.Get("coin")!, Material.GetOrCreate("Demo/Gold", Color.Hex("#ffc233")), new Vector3(0, 0.9f, 5f), new Vector3(0.8f), 0);
        coin.AddComponent<DemoSpin>();

        // Finish line: a chequered strip, drawn as two instanced batches.
        var white = Material.GetOrCreate("Demo/White", Color.Hex("#fafafa"));
        var black = Material.GetOrCreate("Demo/Black", Color.Hex("#2d2d38"));
        // Sixteen squares of 0.75 make 12, the table's width: the first is centred at -5.625 and
        // starts at -6, the last ends at 6. The parity of i + j alternates the colours along both
        // directions.
        for (int i = 0; i < 16; i++)
            for (int j = 0; j < 2; j++)
                Solid($"Finish {i},{j}", Mesh.Get("box")!, (i + j) % 2 == 0 ? white : black,
                    new Vector3(-5.625f + i * 0.75f, 0.01f, 11f + j * 0.75f), new Vector3(0.75f, 0.02f, 0.75f));

        // The player's car, outlined.
        var car = new SceneObject("Car");
        car.Transform.Position = new Vector3(0.2f, 0, 0.5f);
        car.Transform.EulerAngles = new Vector3(0, 12, 0);
        // The body is kept in a variable because Part does not set the blob shadow flag; it is
        // switched on for this one piece of the car.
        var body = Part(car, "Body", Mesh.RoundedBox(new Vector3(1f, 0.45f, 1.7f), 0.15f), Material.GetOrCreate("Demo/Red", Color.Hex("#e63946")), new Vector3(0, 0.45f, 0), Vector3.One);
        body.GetComponent<MeshRenderer>()!.CastsBlobShadow = true;
        Part(car, "Cabin", Mesh.RoundedBox(new Vector3(0.8f, 0.35f, 0.8f), 0.12f), Material.GetOrCreate("Demo/Glass", Color.Hex("#cfe8ff")), new Vector3(0, 0.8f, -0.15f), Vector3.One);
        var tyre = Material.GetOrCreate("Demo/Tyre", Color.Hex("#30303a"));
        foreach (var (x, z) in new[] { (-0.52f, 0.55f), (0.52f, 0.55f), (-0.52f, -0.55f), (0.52f, -0.55f) })
        {
            var w = Part(car, "Wheel", Mesh.Get("cylinder")!, tyre, new Vector3(x, 0.22f, z), new Vector3(0.44f, 0.18f, 0.44f));
            // The roll turns the cylinder's axis from upright to sideways, giving a tyre 0.44
            // across and 0.18 wide whose centre at 0.22 puts it on the table. It has to follow
            // Part, which resets the local rotation.
            w.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        }
        var outline = camObj.AddComponent<OutlineEffect>();
        outline.Targets.Add(car);
        outline.OutlineColor = Color.White;
        outline.Width = 3f;

        var arrow = Solid("Aim Arrow", Mesh.Get("arrow")!, Material.GetOrCreate("Demo/Arrow", new Color(1f, 1f, 1f, 0.7f)), new Vector3(0.2f, 0.02f, 1.6f), new Vector3(1.6f, 1f, 2f));
        // The same yaw as the car's, so the arrow points where the car faces; turn both together.
        arrow.Transform.EulerAngles = new Vector3(0, 12, 0);

        // Sparkles over the coin.
        var fx = new SceneObject("Sparkles");
        fx.Transform.Position = new Vector3(0, 1.4f, 5f);
        fx.Transform.EulerAngles = new Vector3(-90, 0, 0);
        var ps = fx.AddComponent<ParticleSystem>();
        ps.RateOverTime = 40f;
        // Lives of 0.8 to 1.4 s at 40 particles a second keep roughly 32 to 56 alive once the flow
        // is steady.
        ps.StartLifetime = new MinMaxCurve(0.8f, 1.4f);
        ps.StartSpeed = new MinMaxCurve(1.2f, 2.4f);
        ps.StartSize = new MinMaxCurve(0.12f, 0.26f);
        ps.ConeAngle = 35f;
        ps.GravityModifier = 0.25f;
        ps.StartColor = Color.Hex("#fff3a0");
        ps.ColorOverLifetime = ColorGradient.FadeOut(Color.White);
        ps.Additive = true;
    }

    /// <summary>
    /// The position is in world space and a null scale means one. The material is shared with other
    /// objects that were given the same instance, so a later change to it shows on them too.
    /// </summary>
    static SceneObject Solid(string name, Mesh mesh, Material mat, Vector3 pos, Vector3? scale = null)
    {
        var o = new SceneObject(name);
        o.Transform.Position = pos;
        o.Transform.LocalScale = scale ?? Vector3.One;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterials = new[] { mat };
        return o;
    }

    /// <summary>
    /// Adds no motion despite its name: the object is turned once and given a blob shadow.
    /// </summary>
    static SceneObject Dynamic(string name, Mesh mesh, Material mat, Vector3 pos, Vector3 scale, float yaw)
    {
        var o = Solid(name, mesh, mat, pos, scale);
        o.Transform.EulerAngles = new Vector3(0, yaw, 0);
        o.GetComponent<MeshRenderer>()!.CastsBlobShadow = true;
        return o;
    }

    static SceneObject Part(SceneObject parent, string name, Mesh mesh, Material mat, Vector3 localPos, Vector3 scale)
    {
        var o = Solid(name, mesh, mat, Vector3.Zero, scale);
        // The parent comes first, and the pose is then written in local terms, so a part lands in
        // the car's own frame and follows the car's 12 degree turn.
        o.Transform.SetParent(parent.Transform, false);
        o.Transform.LocalPosition = localPos;
        o.Transform.LocalRotation = Quaternion.Identity;
        return o;
    }
}

/// <summary>Turns the demo coin slowly about its vertical axis.</summary>
public sealed class DemoSpin : Behaviour
{
    public float DegreesPerSecond = 90f;
    /// <summary>
    /// Scaled by the frame time, so 90 degrees a second is one turn in four seconds at any frame
    /// rate. World space keeps the axis vertical even if the coin is tilted.
    /// </summary>
    protected override void OnUpdate() => Transform.Rotate(new Vector3(0, DegreesPerSecond * Time.DeltaTime, 0), worldSpace: true);
}

/*
 * Builds the scene that the vehicle tests drive in: a box floor and a car made of a rigid body, a
 * box collider, a Vehicle, a controller and up to four wheels. Create assembles the car while its
 * root is inactive and activates it last, so the vehicle starts with its tunables and wheels in
 * place. Callers get the controller and reach the car through VehicleObj.
 */
namespace Tabletop.Game.Tests;

/// <summary>Small cars built in code on a static floor, with the wheel layout the templates use.</summary>
static class VehicleFixture
{
    /// <summary>
    /// Shares its index with s_wheelPositions, so both must keep the same order and length. Front
    /// wheels come first, so a car with three wheels lacks RL, and asking for more than four runs
    /// past the arrays.
    /// </summary>
    public static readonly string[] WheelSuffixes = { "_FR", "_FL", "_RR", "_RL" };
    static readonly Vector3[] s_wheelPositions =
    {
        new(0.42f, 0.2f, 0.45f), new(-0.42f, 0.2f, 0.45f), new(0.42f, 0.2f, -0.45f), new(-0.42f, 0.2f, -0.45f),
    };

    /// <summary>Grippy toy tyres, as in the templates.</summary>
    public static readonly WheelFrictionCurve ForwardGrip = new() { ExtremumSlip = 0.4f, ExtremumValue = 2f, AsymptoteSlip = 0.8f, AsymptoteValue = 1.5f, Stiffness = 1f };

    public static SceneObject CreateFloor(float y = 0f, string tag = "Ground")
    {
        var floor = new SceneObject("Floor") { Tag = tag };
        // The box is 1 high and centred half a unit lower, so its top face lies exactly at y.
        floor.Transform.Position = new Vector3(0f, y - 0.5f, 50f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(60f, 1f, 200f);
        return floor;
    }

    /// <summary>A car with the default tunables (or <paramref name="tune"/> applied before it starts).</summary>
    public static T Create<T>(int wheels = 4, Action<VehiclePhyAttr>? tune = null, Vector3? position = null, bool meshes = true)
        where T : VehicleBaseCtrl, new()
    {
        var root = new SceneObject("Car") { Tag = "Vehicle" };
        root.SetActive(false);
        root.Transform.Position = position ?? Vector3.Zero;
        var rb = root.AddComponent<RigidBody>();
        rb.Mass = 120f;
        var box = root.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.8f, 0.3f, 1.3f);
        box.Center = new Vector3(0f, 0.38f, 0f);
        var vehicle = root.AddComponent<Vehicle>();
        // Runs before the wheels exist, so it can change tunables only.
        tune?.Invoke(vehicle.PhysicAttr);
        var ctrl = root.AddComponent<T>();
        for (int i = 0; i < wheels; i++)
        {
            var w = new SceneObject(Vehicle.WHEEL_COLLIDER_PREFIX + WheelSuffixes[i]);
            w.Transform.SetParent(root.Transform, false);
            w.Transform.LocalPosition = s_wheelPositions[i];
            var wc = w.AddComponent<WheelCollider>();
            wc.Radius = 0.16f;
            wc.SuspensionDistance = 0.15f;
            wc.Spring = 8000f;
            wc.Damper = 600f;
            wc.Mass = 5f;
            wc.ForwardFriction = ForwardGrip;
            if (!meshes) continue;
            var mesh = new SceneObject("Wheel" + WheelSuffixes[i]);
            mesh.Transform.SetParent(root.Transform, false);
        }
        // Must stay last: parts added after activation would come too late for the vehicle's
        // start.
        root.SetActive(true);
        return ctrl;
    }

    public static VehiclePlayerCtrl CreatePlayerVehicle() => Create<VehiclePlayerCtrl>();

    /// <summary>Runs frames until the car rests on its wheels.</summary>
    public static void Settle(HeadlessHost host, float seconds = 1f) => host.RunSeconds(seconds);
}

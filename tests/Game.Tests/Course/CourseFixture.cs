using Zelk.Event;

namespace Tabletop.Game.Tests;

/// <summary>The real car and the real course templates on a headless loop, with the game events recorded.</summary>
sealed class CourseFixture : IDisposable
{
    public readonly HeadlessHost Host;
    readonly LaunchFixture.ContentScope m_content = new();
    readonly EventListener m_listener = new();
    public readonly List<(EGameEventTypes Id, object? Data, float Time)> Events = new();

    public CourseFixture(float frameDelta = 1f / 60f)
    {
        Host = new HeadlessHost(frameDelta);
        foreach (EGameEventTypes id in Enum.GetValues<EGameEventTypes>())
            m_listener.ListenForEvent((int)id, d => { Events.Add((id, d, Time.TimeSinceStart)); return null; });
    }

    public int Count(EGameEventTypes id) => Events.Count(e => e.Id == id);

    /// <summary>A course template placed in the world; fails the test when it does not load.</summary>
    public SceneObject Spawn(string path, Vector3 position = default, float yaw = 0f)
    {
        var o = Resources.Spawn(path);
        Assert.True(o is not null, $"template {path} did not load");
        o!.Transform.SetPositionAndRotation(position, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f));
        return o;
    }

    public T Spawn<T>(string path, Vector3 position = default, float yaw = 0f) where T : class
    {
        var c = Spawn(path, position, yaw).GetComponentInChildren<T>(true);
        Assert.True(c is not null, $"template {path} has no {typeof(T).Name}");
        return c!;
    }

    /// <summary>A plain flat ground under everything, for objects tested on their own.</summary>
    public SceneObject Ground() => VehicleFixture.CreateFloor();

    /// <summary>The player's car from its template, at rest at <paramref name="position"/> facing +Z, settled.</summary>
    public VehiclePlayerCtrl Car(Vector3 position = default, bool settle = true)
    {
        var car = Spawn("PlayerVehicle", position).GetComponent<VehiclePlayerCtrl>()!;
        car.Reset();
        if (settle) Host.RunSeconds(0.6f);
        car.Reset();
        return car;
    }

    /// <summary>Teleports the car (body and all) and lets one physics step see it there.</summary>
    public void Teleport(VehicleBaseCtrl car, Vector3 position, bool reset = true)
    {
        car.Transform.SetPositionAndRotation(position, Quaternion.Identity);
        if (car.VehicleObj?.RootRig is { } rig) { rig.Velocity = Vector3.Zero; rig.AngularVelocity = Vector3.Zero; }
        if (reset) car.Reset();
        StepPhysics();
    }

    /// <summary>A second vehicle-tagged collider on the car, so two vehicle colliders enter a volume together.</summary>
    public static void AddSecondCollider(VehicleBaseCtrl car)
    {
        var bumper = new SceneObject("Bumper") { Tag = Consts.Tag.Vehicle };
        bumper.Transform.SetParent(car.Transform, false);
        bumper.Transform.LocalPosition = new Vector3(0, 0.4f, 0.5f);
        bumper.AddComponent<BoxCollider>().Size = new Vector3(0.8f, 0.2f, 0.2f);
    }

    /// <summary>Launches the car at <paramref name="power"/> and runs until it stops; returns the distance covered along Z.</summary>
    public float LaunchToRest(VehiclePlayerCtrl car, float power, float maxSeconds = 30f)
    {
        float z0 = car.Transform.Position.Z;
        int stops = Count(EGameEventTypes.ON_VEHICLE_STOP);
        car.StartMove(power);
        Host.RunUntil(() => Count(EGameEventTypes.ON_VEHICLE_STOP) > stops, (int)(maxSeconds / Host.FrameDelta));
        return car.Transform.Position.Z - z0;
    }

    /// <summary>Runs frames until at least one physics step has run.</summary>
    public void StepPhysics()
    {
        long steps = Time.PhysicsStepCount;
        for (int i = 0; i < 10 && Time.PhysicsStepCount == steps; i++) Host.Step();
    }

    /// <summary>A dynamic box with the given tag, for bodies that are not the player's car.</summary>
    public static SceneObject Crate(Vector3 position, string tag = "Untagged", bool controller = false)
    {
        var o = new SceneObject("Crate") { Tag = tag };
        o.SetActive(false);
        o.Transform.Position = position;
        o.AddComponent<RigidBody>().Mass = 5f;
        o.AddComponent<BoxCollider>().Size = new Vector3(0.6f, 0.6f, 0.6f);
        if (controller) o.AddComponent<VehicleAiCtrl>();
        o.SetActive(true);
        return o;
    }

    public void Dispose()
    {
        m_listener.Destroy();
        m_content.Dispose();
        Host.Dispose();
    }
}

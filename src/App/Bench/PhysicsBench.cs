/*
 * Builds a fixed scene, runs it until the step's code is hot, then times 1500 further steps one by
 * one and reports the median, the 95th percentile and the bytes allocated. BuildScene hands back
 * the movers, the wheels and the car; Run stores the last two in fields, because Step reads them
 * to set the torque. Step must therefore not run before those fields are set, or the car stands
 * still. The step number keeps counting from warm-up into measurement, so the movers' motion, a
 * function of that number, has no jump where timing begins.
 */
using System.Diagnostics;
using System.Numerics;
using Tabletop.Engine;

namespace Tabletop.App;

/// <summary>
/// Cost of one 0.02 s physics step in a course-like scene: 60 static boxes (30 floor tiles, 30 obstacles),
/// 20 triggers, 10 kinematic movers (5 spinning, 5 bobbing) and one four-wheel car driving a circle.
/// </summary>
public sealed class PhysicsBench : IBenchmark
{
    /// <summary>
    /// Warm-up ends only when both limits are met: at least 400 steps and at least two seconds of
    /// wall time.
    /// </summary>
    const int WarmUp = 400, Measured = 1500;
    const double WarmUpSeconds = 2.0;
    const float Dt = 0.02f;

    public int Order => 20;
    public bool NeedsWindow => false;

    public void Run(Action<string, double> report)
    {
        using var host = new HeadlessHost(Dt);
        bool console = Log.ConsoleEnabled;
        // Console output would land in the timings and in the report, so it is off for the whole
        // run; the finally block puts the earlier setting back even if a step throws.
        Log.ConsoleEnabled = false;
        try
        {
            var movers = BuildScene(out var wheels, out var car);
            m_car = car; m_wheels = wheels;
            var samples = new double[Measured];
            var sw = new Stopwatch();
            // Warm up long enough in wall time for the JIT to finish tiering the step's code.
            int warm = 0;
            var wall = Stopwatch.StartNew();
            while (warm < WarmUp || wall.Elapsed.TotalSeconds < WarmUpSeconds) Step(movers, warm++);
            // Counts this thread's allocations only; what physics worker threads allocate would
            // not show. The samples array and the stopwatch are created before this point, so they
            // stay out of the figure.
            long alloc = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < Measured; i++)
            {
                sw.Restart();
                // The sample covers the whole Step, so setting the torque and posing the ten
                // movers is timed along with the physics.
                Step(movers, warm + i);
                sw.Stop();
                samples[i] = sw.Elapsed.TotalMilliseconds * 1000.0;
            }
            // This is the total over all 1500 steps, not a figure per step.
            alloc = GC.GetAllocatedBytesForCurrentThread() - alloc;
            Array.Sort(samples);
            report("physics_step_us_median", Math.Round(samples[Measured / 2], 1));
            // With 1500 sorted samples the index is 1425, which leaves 74 slower steps above the
            // reported one.
            report("physics_step_us_p95", Math.Round(samples[(int)(Measured * 0.95)], 1));
            report("physics_step_alloc_bytes", alloc);
            int grounded = 0;
            foreach (var w in wheels) if (w.IsGrounded) grounded++;
            // Speed and grounded wheels are a check on the scene rather than a cost: a car that
            // stopped or fell off the table would make the step times stand for a different load.
            report("physics_bench_car_speed", Math.Round(car.Velocity.Length(), 2));
            report("physics_bench_car_grounded_wheels", grounded);
        }
        finally { Log.ConsoleEnabled = console; }
    }

    RigidBody? m_car;
    WheelCollider[] m_wheels = Array.Empty<WheelCollider>();

    void Step(List<(Transform T, Vector3 Base, bool Spin)> movers, int step)
    {
        float t = step * Dt;
        // Cruise at about 4 m/s so the car keeps to its circle, like a rolling move.
        float torque = m_car is not null && m_car.Velocity.Length() < 4f ? 150f : 0f;
        foreach (var w in m_wheels) w.MotorTorque = torque;
        for (int k = 0; k < movers.Count; k++)
        {
            var (tr, basePos, spin) = movers[k];
            // Adding k gives each mover its own phase. Spinners turn at 2 radians per second; the
            // others bob between 0 and 1.2 m above their base position.
            if (spin) tr.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, t * 2f + k);
            else tr.Position = basePos + new Vector3(0, 0.6f + 0.6f * MathF.Sin(t * 1.5f + k), 0);
        }
        GameLoop.PhysicsStepOnce(Dt);
    }

    static List<(Transform, Vector3, bool)> BuildScene(out WheelCollider[] wheels, out RigidBody car)
    {
        // 30 floor tiles of 8 × 8 m: a 48 × 40 m table.
        for (int x = 0; x < 6; x++)
            for (int z = 0; z < 5; z++)
            {
                var tile = new SceneObject($"Tile{x}_{z}") { Tag = "Ground" };
                // Tile centres run from -20 to 20 in x and -16 to 16 in z. Half of the 0.5 m
                // thickness below zero puts the top face at y = 0.
                tile.Transform.Position = new Vector3(-20 + x * 8, -0.25f, -16 + z * 8);
                tile.AddComponent<BoxCollider>().Size = new Vector3(8, 0.5f, 8);
            }
        // 30 obstacles round the edge.
        for (int i = 0; i < 30; i++)
        {
            float a = i * MathF.Tau / 30f;
            var o = new SceneObject($"Obstacle{i}");
            o.Transform.Position = new Vector3(MathF.Sin(a) * 19f, 0.5f, MathF.Cos(a) * 17f);
            o.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, a);
            o.AddComponent<BoxCollider>().Size = new Vector3(1.5f, 1f, 0.6f);
        }
        // 20 triggers: coins and pads along the car's circle.
        for (int i = 0; i < 20; i++)
        {
            float a = i * MathF.Tau / 20f;
            var o = new SceneObject($"Trigger{i}");
            o.Transform.Position = new Vector3(MathF.Sin(a) * 9f, 0.5f, MathF.Cos(a) * 9f);
            var c = o.AddComponent<BoxCollider>();
            c.Size = new Vector3(2.5f, 1f, 2.5f);
            c.IsTrigger = true;
        }
        // 10 kinematic movers outside the circle, clear of the car.
        var movers = new List<(Transform, Vector3, bool)>();
        for (int i = 0; i < 10; i++)
        {
            float a = (i + 0.5f) * MathF.Tau / 10f;
            var o = new SceneObject($"Mover{i}");
            var p = new Vector3(MathF.Sin(a) * 16f, 0.5f, MathF.Cos(a) * 15.5f);
            o.Transform.Position = p;
            bool spin = i % 2 == 0;
            o.AddComponent<BoxCollider>().Size = spin ? new Vector3(4f, 0.5f, 0.4f) : new Vector3(1f, 1f, 1f);
            o.AddComponent<RigidBody>().IsKinematic = true;
            movers.Add((o.Transform, p, spin));
        }
        // The car: starts on the circle heading along it and steers to stay there.
        var root = new SceneObject("Car") { Tag = "Vehicle" };
        root.Transform.Position = new Vector3(-9f, 0.8f, 0);
        root.AddComponent<BoxCollider>().Size = new Vector3(1.6f, 0.5f, 3.6f);
        car = root.AddComponent<RigidBody>();
        car.Mass = 1000f;
        car.CenterOfMass = Vector3.Zero;
        // The first two mounts are at the front (z = 1.3); the steering test on i below relies on
        // this order.
        var mounts = new[] { new Vector3(0.8f, -0.1f, 1.3f), new Vector3(-0.8f, -0.1f, 1.3f), new Vector3(0.8f, -0.1f, -1.3f), new Vector3(-0.8f, -0.1f, -1.3f) };
        wheels = new WheelCollider[4];
        for (int i = 0; i < 4; i++)
        {
            var w = new SceneObject($"WheelCol{i}");
            w.Transform.SetParent(root.Transform, false);
            w.Transform.LocalPosition = mounts[i];
            var wc = w.AddComponent<WheelCollider>();
            // With 2.6 m between the axles, 15 degrees gives a turning radius of about 2.6 / tan
            // 15° = 9.7 m, close to the 9 m ring of triggers.
            if (i < 2) wc.SteerAngle = 15f;
            wheels[i] = wc;
        }
        return movers;
    }
}

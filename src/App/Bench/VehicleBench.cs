using System.Diagnostics;
using Tabletop.Engine;

namespace Tabletop.App;

/// <summary>The car's drive pass per physics step, and a whole full-power launch simulated to rest, headless.</summary>
public sealed class VehicleBench : IBenchmark
{
    public int Order => 40;
    public bool NeedsWindow => false;

    public void Run(Action<string, double> report)
    {
        using var host = new HeadlessHost(LaunchCalibration.FRAME_TIME);
        ContentSystem.InstallDefault(typeof(Vehicle).Assembly);
        LaunchCalibration.BuildTable();
        var car = LaunchCalibration.SpawnVehicle();
        if (car is null) return;
        report("drive_us_median", DriveMicros(car));
        report("move_sim_ms", MoveSimMillis(car));
    }

    /// <summary>The drive pass alone, called the way the controller calls it, through a launch and its roll-out.</summary>
    static double DriveMicros(VehiclePlayerCtrl car)
    {
        var body = car.VehicleObj!;
        // As in the game: the wheel meshes follow the wheels.
        body.UpdateWheelPoses = true;
        car.Enabled = false;
        var driving = new VehicleInput { Forward = 1f, Power = 1f };
        var rolling = new VehicleInput();
        var times = new double[400];
        for (int round = 0; round < 3; round++)
        {
            LaunchCalibration.PlaceAtOrigin(car);
            for (int i = 0; i < times.Length; i++)
            {
                var input = i < 150 ? driving : rolling;
                long t0 = Stopwatch.GetTimestamp();
                body.Drive(input);
                times[i] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
                GameLoop.PhysicsStepOnce(Time.FixedDeltaTime);
            }
        }
        car.Enabled = true;
        body.UpdateWheelPoses = false;
        return CoreBench.Median(times);
    }

    static double MoveSimMillis(VehiclePlayerCtrl car)
    {
        // Warm-up launches let the JIT settle before the timed ones.
        var times = new double[15];
        for (int i = -3; i < times.Length; i++)
        {
            LaunchCalibration.PlaceAtOrigin(car);
            double ms = LaunchCalibration.TimeOneLaunchMs(car, out var r);
            if (!r.Stopped) Log.Warning("[VehicleBench] - a full-power launch did not come to rest.");
            if (i >= 0) times[i] = ms;
        }
        return CoreBench.Median(times);
    }
}

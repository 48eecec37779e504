using System.Diagnostics;
using Tabletop.Engine;

namespace Tabletop.App;

/// <summary>The car's drive pass per physics step, and a whole full-power launch simulated to rest, headless.</summary>
public sealed class VehicleBench : IBenchmark
{
    // Tiered JIT optimises the step's code only after it has run a while: both figures warm up in wall time first.
    const double WarmUpSeconds = 2.0;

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
        var times = new double[400 * 3];
        var wall = Stopwatch.StartNew();
        int timed = 0;
        for (int round = 0; timed < 3; round++)
        {
            bool warming = round < 3 || wall.Elapsed.TotalSeconds < WarmUpSeconds;
            LaunchCalibration.PlaceAtOrigin(car);
            for (int i = 0; i < 400; i++)
            {
                var input = i < 150 ? driving : rolling;
                long t0 = Stopwatch.GetTimestamp();
                body.Drive(input);
                double us = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
                if (!warming) times[timed * 400 + i] = us;
                GameLoop.PhysicsStepOnce(Time.FixedDeltaTime);
            }
            if (!warming) timed++;
        }
        car.Enabled = true;
        body.UpdateWheelPoses = false;
        return CoreBench.Median(times);
    }

    static double MoveSimMillis(VehiclePlayerCtrl car)
    {
        var times = new double[15];
        var wall = Stopwatch.StartNew();
        for (int i = 0; i < 3 || wall.Elapsed.TotalSeconds < WarmUpSeconds; i++)
        {
            LaunchCalibration.PlaceAtOrigin(car);
            LaunchCalibration.TimeOneLaunchMs(car, out _);
        }
        for (int i = 0; i < times.Length; i++)
        {
            LaunchCalibration.PlaceAtOrigin(car);
            times[i] = LaunchCalibration.TimeOneLaunchMs(car, out var r);
            if (!r.Stopped) Log.Warning("[VehicleBench] - a full-power launch did not come to rest.");
        }
        return CoreBench.Median(times);
    }
}

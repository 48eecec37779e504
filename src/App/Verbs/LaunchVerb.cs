using System.Globalization;
using Tabletop.Engine;

namespace Tabletop.App;

/// <summary>Launches the player's car headless on a long flat table and compares the travel with the preview.</summary>
public sealed class LaunchVerb : IVerb
{
    public string Name => "launch";
    public string Usage => "launch --power P [--heading DEG] | launch --sweep";

    public int Run(string[] args)
    {
        float? power = null;
        float heading = 0f;
        bool sweep = false;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--power": power = Args.Float(args, ref i, "--power"); break;
                case "--heading": heading = Args.Float(args, ref i, "--heading"); break;
                case "--sweep": sweep = true; break;
                default: throw new UsageException($"launch: unknown argument '{args[i]}'");
            }
        }
        if (sweep == power.HasValue) throw new UsageException("launch needs either --power P or --sweep");
        if (power is { } p && (p < 0f || p > 1f)) throw new UsageException($"--power must be between 0 and 1, not {p.ToString(CultureInfo.InvariantCulture)}");

        var savedLevel = Log.ConsoleLevel;
        Log.ConsoleLevel = LogLevel.Warning;
        using var host = new HeadlessHost(LaunchCalibration.FRAME_TIME);
        try
        {
            ContentSystem.InstallDefault(typeof(MainGameMgr).Assembly);
            LaunchCalibration.BuildTable();
            var car = LaunchCalibration.SpawnVehicle();
            if (car is null) return 1;
            if (!sweep)
            {
                Print(LaunchCalibration.Launch(car, power!.Value, heading), withPower: false);
                return 0;
            }
            float maxError = 0f;
            foreach (float sp in SweepPowers())
            {
                LaunchCalibration.PlaceAtOrigin(car);
                var r = LaunchCalibration.Launch(car, sp, heading);
                Print(r, withPower: true);
                maxError = MathF.Max(maxError, MathF.Abs(r.ErrorPercent));
            }
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "max_error_pct={0:0.0}", maxError));
            return 0;
        }
        finally
        {
            Log.ConsoleLevel = savedLevel;
        }
    }

    /// <summary>0.1 to 0.5 in steps of 0.05, then full power.</summary>
    public static IEnumerable<float> SweepPowers()
    {
        for (int i = 2; i <= 10; i++) yield return i * 0.05f;
        yield return 1f;
    }

    static void Print(in LaunchCalibration.Result r, bool withPower)
    {
        var line = string.Format(CultureInfo.InvariantCulture, "distance={0:0.00} predicted={1:0.00} time_to_rest={2:0.00}",
            r.Distance, r.Predicted, r.TimeToRest);
        if (withPower) line = string.Format(CultureInfo.InvariantCulture, "power={0:0.00} ", r.Power) + line;
        if (!r.Stopped) line += " stopped=false";
        Console.WriteLine(line);
    }
}

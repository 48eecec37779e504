/*
 * Measures how far the car travels against what the aiming preview predicts, without a window. Run
 * builds the calibration table and one car in a headless host, then makes either a single launch
 * or a sweep over SweepPowers. LaunchCalibration does the physics and returns a result, which
 * Print turns into a name=value line. A sweep ends with the largest error found.
 */
using System.CommandLine;
using System.Globalization;
using Tabletop.Engine;

namespace Tabletop.App;

/// <summary>Launches the player's car headless on a long flat table and compares the travel with the preview.</summary>
public sealed class LaunchVerb : ICommandVerb
{
    readonly Option<float?> m_power = CliOption.Number("--power", "P", "launch power, 0 to 1", min: 0f, max: 1f);
    readonly Option<float?> m_heading = CliOption.Number("--heading", "DEG", "heading in degrees, positive to the right (default 0)");
    readonly Option<bool> m_sweep = CliOption.Flag("--sweep", "launch at powers 0.1 to 0.5 in steps of 0.05 and 1.0, then print max_error_pct=");

    public string Name => "launch";
    public string Description => "launch the car headless on a calibration table and print distance=, predicted=, time_to_rest=";

    public void Declare(Command command)
    {
        command.Options.Add(m_power);
        command.Options.Add(m_heading);
        command.Options.Add(m_sweep);
    }

    public int Run(ParseResult args)
    {
        float? power = args.GetValue(m_power);
        float heading = args.GetValue(m_heading) ?? 0f;
        bool sweep = args.GetValue(m_sweep);
        // Equal values mean both options or neither were given, so exactly one must be present.
        // This is also why power has a value wherever sweep is false.
        if (sweep == power.HasValue) throw new UsageException("launch needs either --power P or --sweep");

        // The log level is global, so it is put back in the finally block even when a launch
        // throws.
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
                // The sweep reuses one car, so each launch must start again from the origin and
                // not from where the last one stopped.
                LaunchCalibration.PlaceAtOrigin(car);
                var r = LaunchCalibration.Launch(car, sp, heading);
                Print(r, withPower: true);
                // Compares sizes without sign: errors of -3 and 2 percent give 3.0.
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
        // Multiplying a counter avoids the rounding that repeated adding of 0.05 would build up: 2
        // × 0.05 = 0.1 up to 10 × 0.05 = 0.5, nine powers before the full one.
        for (int i = 2; i <= 10; i++) yield return i * 0.05f;
        yield return 1f;
    }

    static void Print(in LaunchCalibration.Result r, bool withPower)
    {
        // The invariant culture keeps the decimal point, so scripts can parse the figures on any
        // machine.
        var line = string.Format(CultureInfo.InvariantCulture, "distance={0:0.00} predicted={1:0.00} time_to_rest={2:0.00}",
            r.Distance, r.Predicted, r.TimeToRest);
        if (withPower) line = string.Format(CultureInfo.InvariantCulture, "power={0:0.00} ", r.Power) + line;
        // The extra field appears only when the car had not come to rest, so the distance is not a
        // final one.
        if (!r.Stopped) line += " stopped=false";
        Console.WriteLine(line);
    }
}

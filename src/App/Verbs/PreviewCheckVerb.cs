using System.CommandLine;
using System.Globalization;
using System.Numerics;
using Tabletop.Engine;

namespace Tabletop.App;

/// <summary>
/// Holds the distance preview against the levels themselves: on every authored level, from the start and from each
/// checkpoint, launches straight down the course at powers 0.1 to 0.5 through the real session and compares where
/// the car stops with what the marker showed. Only a path that stays on open table counts towards the error; one
/// that crosses a surface zone, a hazard or a ramp, meets a wall or leaves the table is printed with the reason.
/// </summary>
public sealed class PreviewCheckVerb : ICommandVerb
{
    static readonly float[] Powers = { 0.1f, 0.2f, 0.3f, 0.4f, 0.5f };
    const float Goal = 10f;
    // The car's half width and a margin past the predicted stop that the path must keep clear of.
    const float PathHalfWidth = 0.6f, PathOverrun = 1.5f, GroundStep = 0.5f, GroundTolerance = 0.1f, CarLength = 1.5f;
    const float HazardReach = 3.5f, TrainReach = 9f, ZoneMargin = 0.5f;

    readonly Option<int?> m_from = CliOption.Int("--from", "N", "first level (default 1)", min: 1, max: Consts.MainGame.TOTAL_LEVEL);
    readonly Option<int?> m_to = CliOption.Int("--to", "N", "last level (default 18)", min: 1, max: Consts.MainGame.TOTAL_LEVEL);

    public string Name => "preview-check";
    public string Description => "launch straight at powers 0.1-0.5 from every level's start and checkpoints and print the preview's error, then preview_level_max_error_pct=";

    public void Declare(Command command)
    {
        command.Options.Add(m_from);
        command.Options.Add(m_to);
    }

    public int Run(ParseResult args)
    {
        int from = args.GetValue(m_from) ?? 1, to = args.GetValue(m_to) ?? Consts.MainGame.TOTAL_LEVEL;
        if (from > to) throw new UsageException("preview-check: --from must not be after --to");
        Log.ConsoleLevel = LogLevel.Warning;
        var I = CultureInfo.InvariantCulture;
        float maxError = 0f;
        int open = 0, other = 0;
        for (int level = from; level <= to; level++)
        {
            var starts = StartsOf(level, out string? error);
            if (error is not null) { Cli.Fail($"level {level}: {error}"); return 1; }
            for (int s = 0; s < starts.Count; s++)
                foreach (float power in Powers)
                {
                    var c = Case(level, starts[s], power, out error);
                    if (error is not null) { Cli.Fail($"level {level}: {error}"); return 1; }
                    bool counts = c.Path == "open" && !c.Fell;
                    if (counts) { open++; maxError = MathF.Max(maxError, MathF.Abs(c.ErrorPct)); }
                    else other++;
                    Console.WriteLine(string.Create(I,
                        $"level={level} from={starts[s].Name} power={power:0.00} predicted={c.Predicted:0.00} actual={c.Actual:0.00} error_pct={c.ErrorPct:0.0} path={c.Path}{(c.Fell ? " fell=yes" : "")}"));
                }
        }
        Console.WriteLine(string.Create(I, $"open_cases={open} other_cases={other}"));
        Console.WriteLine(string.Create(I, $"preview_level_max_error_pct={maxError:0.0}"));
        return maxError <= Goal ? 0 : 1;
    }

    /// <summary>The start pad and the level's checkpoints, by name and place.</summary>
    static List<(string Name, Vector3 At)> StartsOf(int level, out string? error)
    {
        var list = new List<(string, Vector3)> { ("start", Vector3.Zero) };
        using var p = LevelPlayer.Start(level, out error);
        if (p is null) return list;
        foreach (var point in p.Session.CurrentMap!.SceneObject.GetComponentsInChildren<SavePoint>(true))
            list.Add((point.SceneObject.Name, new Vector3(point.Transform.Position.X, 0f, point.Transform.Position.Z)));
        return list;
    }

    readonly record struct Result(float Predicted, float Actual, string Path, bool Fell)
    {
        public float ErrorPct => Predicted > 0f ? (Actual - Predicted) / Predicted * 100f : 0f;
    }

    static Result Case(int level, (string Name, Vector3 At) start, float power, out string? error)
    {
        using var p = LevelPlayer.Start(level, out error);
        if (p is null) return default;
        var car = p.Car!;
        // Put down at the start facing down the course, and let it settle on its wheels (the press stays down).
        car.Transform.SetPositionAndRotation(start.At, Quaternion.Identity);
        car.Reset();
        car.StopWheels();
        p.Host.Run(30);
        var from = car.Transform.Position;
        var marker = GameLoop.FindFirst<PredictVehicleUI>(includeInactive: true)!;
        float predicted = marker.GetPredictDist(power);
        string path = PathOf(p.Session, car, from, predicted);
        var r = p.Launch(0f, power);
        var to = r.Rest;
        float actual = new Vector2(to.X - from.X, to.Z - from.Z).Length();
        return new Result(predicted, r.End == MoveEnd.Fell ? float.NaN : actual, path, r.End == MoveEnd.Fell);
    }

    /// <summary>"open" when the straight path to the predicted stop stays on flat table clear of anything that
    /// changes the roll; else what it meets first.</summary>
    static string PathOf(MainGameMgr session, VehiclePlayerCtrl car, Vector3 from, float predicted)
    {
        float length = predicted + PathOverrun;
        var dir = Vector3.UnitZ;
        if (Physics.SphereCast(from + Vector3.UnitY * 0.4f, 0.3f, dir, length, out var hit)
            && hit.Collider is { } wall && !wall.SceneObject.CompareTag(Consts.Tag.Ground) && hit.Normal.Y <= 0.5f
            && !wall.Transform.IsChildOf(car.Transform))
            return "wall:" + wall.SceneObject.Name;
        // Course objects that change how the car rolls: surface zones, ramps, fans and moving hazards. Each is taken
        // as the box round all its colliders and its own place, widened: a hammer or a train sweeps past its box.
        var map = session.CurrentMap!.SceneObject;
        foreach (var b in map.GetComponentsInChildren<Behaviour>(true))
        {
            string? kind = KindOf(b);
            if (kind is null) continue;
            var o = b.SceneObject;
            var min = o.Transform.Position; var max = min;
            foreach (var c in o.GetComponentsInChildren<Collider>(true))
            {
                var (cMin, cMax) = c.Bounds;
                min = Vector3.Min(min, cMin); max = Vector3.Max(max, cMax);
            }
            bool train = b is TrainControl or Train;
            // A train's loop of track reaches well past its carriages, across the table.
            float grow = train ? TrainReach : kind == "hazard" ? HazardReach : ZoneMargin;
            bool across = (train || max.X + grow >= from.X - PathHalfWidth && min.X - grow <= from.X + PathHalfWidth)
                && max.Z + grow >= from.Z && min.Z - grow <= from.Z + length;
            if (across) return kind + ":" + o.Name;
        }
        // Flat table all the way: a ray down every half metre meets the table at the car's own height.
        // (From past the car's own length, which the ray would meet first.)
        for (float d = CarLength; d <= length; d += GroundStep)
        {
            var at = from + dir * d;
            if (!Physics.Raycast(at + Vector3.UnitY, -Vector3.UnitY, 3f, out var ground)
                || ground.Collider is not { } g || !g.SceneObject.CompareTag(Consts.Tag.Ground)
                || MathF.Abs(ground.Point.Y - from.Y) > GroundTolerance)
                return string.Create(CultureInfo.InvariantCulture, $"edge:{d:0.0}m");
        }
        return "open";
    }

    static string? KindOf(Behaviour b) => b switch
    {
        Puddle => "puddle",
        SpeedChangePlatform => "pad",
        StickerPlatform => "sticker",
        FanObj => "fan",
        UpPlatformEnter or UpPlatformExit => "ramp",
        Hammer or Train or TrainControl or UpDownObstacle => "hazard",
        _ => null,
    };
}

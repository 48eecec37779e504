using System.Globalization;
using System.Numerics;

namespace Tabletop.Levels;

/// <summary>
/// Compares a replayed launch with what its stored solution says: where the car came to rest, whether it fell and
/// whether the level went on or was won. The replay test and the replay verb both use it, so a diverging replay is
/// named the same way wherever it shows: by level and launch.
/// </summary>
public static class SolutionCheck
{
    /// <summary>Rests are stored to the millimetre; a deterministic replay lands on them exactly.</summary>
    public const float RestTolerance = 0.01f;

    /// <summary>Null when launch <paramref name="index"/> (from 0) went as stored, else what differs.</summary>
    public static string? Divergence(LevelSolution solution, int index, in MoveResult played)
    {
        var stored = solution.Launches[index];
        bool last = index == solution.Launches.Count - 1;
        string at = string.Create(CultureInfo.InvariantCulture,
            $"level {solution.Level}, launch {index + 1} (heading {stored.Heading}, power {stored.Power})");
        if (played.End == MoveEnd.Stuck) return $"{at}: the move did not end";
        if (!(Vector3.Distance(played.Rest, stored.RestPosition) <= RestTolerance))
            return $"{at}: the car came to rest at {Show(played.Rest)}, the solution stores {Show(stored.RestPosition)}";
        if (played.End == MoveEnd.Fell != stored.Fell) return $"{at}: fell = {played.End == MoveEnd.Fell}, the solution stores {stored.Fell}";
        if (!last && played.Finished) return $"{at}: the level ended ({played.End}) before the last stored launch";
        if (last && played.End != MoveEnd.Won) return $"{at}: the last launch ended {played.End}, not at the finish";
        return null;
    }

    static string Show(Vector3 v) => FormattableString.Invariant($"({v.X:0.000}, {v.Y:0.000}, {v.Z:0.000})");
}

using System.Globalization;

namespace Tabletop.Levels;

/// <summary>Where a search stands: launches played, the round (moves) it is in, the best confirmed win so far
/// (none yet: <see cref="BestMoves"/> null), the furthest rest and the fast-path wins dropped.</summary>
public readonly record struct SearchProgress(int Level, long Launches, int Round, TimeSpan Elapsed, int? BestMoves, int BestStars,
    int BestCoins, float FurthestZ, int Rejected)
{
    /// <summary>The line the solve verb prints on standard error.</summary>
    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"progress level={Level} launches={Launches} round={Round} best={(BestMoves is { } m ? $"{m}_moves/{BestStars}_stars/{BestCoins}_coins" : "none")} furthest_z={(float.IsFinite(FurthestZ) ? FurthestZ.ToString("0.0", CultureInfo.InvariantCulture) : "-")} rejected={Rejected} seconds={Elapsed.TotalSeconds:0.0}");
}

using System.Globalization;
using Tabletop.Engine;

/// <summary>
/// The best run of each level, kept in the profile's store as the run's text under "ghost.best.{level}": fewest
/// moves, then most coins, then least time. A kept run of another version of the level is stale: it shows no ghost
/// and the next win takes its place. A kept value that does not read is logged and counts as none.
/// The player's own levels keep theirs under "ghost.user.{hex of the name}" as runs of level 0, so no file name can
/// reach another key.
/// </summary>
public static class GhostBest
{
    public const string KEY_PREFIX = "ghost.best.";
    public const string USER_KEY_PREFIX = "ghost.user.";
    /// <summary>The level number a run of one of the player's own levels carries.</summary>
    public const int USER_LEVEL = 0;
    const int HEADER_LENGTH = 256;

    public static string KeyOf(int level) => KEY_PREFIX + level.ToString(CultureInfo.InvariantCulture);

    /// <summary>The key of the player's own level <paramref name="name"/>, or null when it is not a level name. The name
    /// is written in hex, so neither a dot nor any other character of it can lead to another key.</summary>
    public static string? UserKeyOf(string name) =>
        EditorLibrary.CheckName(name) is null ? USER_KEY_PREFIX + Convert.ToHexStringLower(System.Text.Encoding.UTF8.GetBytes(name)) : null;

    /// <summary>The kept run of <paramref name="level"/> whatever version it was recorded on; null when there is none.</summary>
    public static GhostRun? Load(int level) => Load(KeyOf(level), level);

    static GhostRun? Load(string key, int level)
    {
        if (!Store.HasKey(key)) return null;
        var run = GhostRun.Parse(Store.GetString(key), out var error);
        if (run is null) { Log.Warning($"[GhostBest] - The kept best run of level {level} does not read ({error}); it is ignored."); return null; }
        if (run.Level != level) { Log.Warning($"[GhostBest] - The kept best run under {key} is of level {run.Level}; it is ignored."); return null; }
        return run;
    }

    /// <summary>The kept run of <paramref name="level"/> when it was played on the level as this game has it (its
    /// hash matches); null otherwise.</summary>
    public static GhostRun? LoadCurrent(int level, string? levelHash) => LoadCurrent(KeyOf(level), level, levelHash);

    /// <summary>The run kept under <paramref name="key"/> when it was played on the level whose hash is
    /// <paramref name="levelHash"/>; null otherwise.</summary>
    public static GhostRun? LoadCurrent(string key, int level, string? levelHash)
    {
        if (levelHash is null) return null;
        var run = Load(key, level);
        return run is not null && run.LevelHash == levelHash ? run : null;
    }

    /// <summary>True when a run of <paramref name="level"/> as this game has it is kept, read from the run's header
    /// only (the level select asks this of every card).</summary>
    public static bool HasCurrent(int level)
    {
        string key = KeyOf(level);
        if (!Store.HasKey(key) || GhostLevel.HashOf(level) is not { } hash) return false;
        var text = Store.GetString(key);
        // The header is in the first few lines: a damaged value of any size is not searched through.
        int at = text.AsSpan(0, Math.Min(text.Length, HEADER_LENGTH)).IndexOf("\nlevel-hash ", StringComparison.Ordinal);
        if (at < 0) return false;
        int start = at + "\nlevel-hash ".Length, end = text.IndexOf('\n', start);
        return end > start && text.AsSpan(start, end - start).SequenceEqual(hash);
    }

    /// <summary>Keeps <paramref name="run"/> when it beats the kept one of the same level version; true when kept.</summary>
    public static bool Offer(GhostRun run) => Offer(KeyOf(run.Level), run);

    /// <summary>Keeps <paramref name="run"/> under <paramref name="key"/> when it beats the run kept there of the same
    /// level version; true when kept.</summary>
    public static bool Offer(string key, GhostRun run)
    {
        var kept = LoadCurrent(key, run.Level, run.LevelHash);
        if (!run.Beats(kept)) return false;
        Store.SetString(key, run.ToText());
        Store.Flush();
        Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"[GhostBest] - New best run under {key}: {run.Moves} moves, {run.Coins} coins, {run.Seconds:0.00} s."));
        return true;
    }

    /// <summary>The player's level <paramref name="from"/> was renamed to <paramref name="to"/>: its run goes along
    /// (over any the new name had); a null <paramref name="to"/> drops it (the level was deleted or replaced).</summary>
    public static void MoveUser(string from, string? to)
    {
        string? fromKey = UserKeyOf(from), toKey = to is null ? null : UserKeyOf(to);
        string? kept = fromKey is not null && Store.HasKey(fromKey) ? Store.GetString(fromKey) : null;
        if (toKey is not null)
        {
            if (kept is not null) Store.SetString(toKey, kept);
            else Store.DeleteKey(toKey);
        }
        if (fromKey is not null && fromKey != toKey) Store.DeleteKey(fromKey);
        Store.Flush();
    }
}

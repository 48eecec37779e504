using Tabletop.Engine;

/// <summary>
/// The best run of each of the player's own levels, kept under store keys "editor.records.NAME.": stars, the moves
/// it took and the coins picked up. A better run has more stars, then fewer moves, then more coins. The level's ghost
/// (<see cref="GhostBest"/>) follows it through renames and goes with it.
/// </summary>
public static class EditorRecords
{
    public const string PREFIX = "editor.records.";

    public readonly record struct Best(int Stars, int Moves, int Coins)
    {
        public bool Exists => Stars > 0;
        public bool BetterThan(Best other) =>
            Stars != other.Stars ? Stars > other.Stars : Moves != other.Moves ? Moves < other.Moves : Coins > other.Coins;
    }

    static string Key(string name, string what) => PREFIX + name + "." + what;

    public static Best Read(string name) =>
        new(Store.GetInt(Key(name, "stars")), Store.GetInt(Key(name, "moves")), Store.GetInt(Key(name, "coins")));

    static readonly string[] s_fields = { "stars", "moves", "coins" };

    /// <summary>A renamed level keeps its best run (over any the new name had); a deleted one loses it.</summary>
    public static void Move(string from, string to)
    {
        // Renamed to itself: nothing moves (forgetting "from" would drop what was just kept under "to").
        if (from == to) return;
        var best = Read(from);
        ForgetFigures(to);
        if (best.Exists)
        {
            Store.SetInt(Key(to, "stars"), best.Stars);
            Store.SetInt(Key(to, "moves"), best.Moves);
            Store.SetInt(Key(to, "coins"), best.Coins);
        }
        ForgetFigures(from);
        GhostBest.MoveUser(from, to);
    }

    public static void Forget(string name)
    {
        ForgetFigures(name);
        GhostBest.MoveUser(name, null);
    }

    static void ForgetFigures(string name)
    {
        foreach (var f in s_fields) Store.DeleteKey(Key(name, f));
    }

    /// <summary>Keeps <paramref name="run"/> when it beats the best so far; true when it did.</summary>
    public static bool Submit(string name, Best run)
    {
        if (EditorLibrary.CheckName(name) is not null || run.Stars is < 1 or > 3) return false;
        var best = Read(name);
        if (best.Exists && !run.BetterThan(best)) return false;
        Store.SetInt(Key(name, "stars"), run.Stars);
        Store.SetInt(Key(name, "moves"), Math.Max(0, run.Moves));
        Store.SetInt(Key(name, "coins"), Math.Max(0, run.Coins));
        Store.Flush();
        Log.Info($"[EditorRecords] - New best on \"{name}\": {run.Stars} stars, {run.Moves} moves, {run.Coins} coins.");
        return true;
    }
}

using System.Globalization;
using Tabletop.Engine;

/// <summary>
/// The player's bests per authored level in the key-value store, under keys of their own
/// ("records.level.7.stars", ".moves", ".coins", ".first_won"): the progress keys stay as they are and a store
/// without these keys reads as "no records yet". Values that cannot be a record (a damaged or hand-edited store)
/// read as none.
/// </summary>
public static class LevelRecords
{
    public const string PREFIX = "records.";
    const int MAX_STARS = 3;

    // Keys are made once per level so reading a card or a finish allocates no strings.
    static readonly string[] s_stars = Keys("stars"), s_moves = Keys("moves"), s_coins = Keys("coins"), s_firstWon = Keys("first_won");

    static string[] Keys(string field)
    {
        var keys = new string[Consts.MainGame.TOTAL_LEVEL + 1];
        for (int level = 1; level < keys.Length; level++)
            keys[level] = PREFIX + "level." + level.ToString(CultureInfo.InvariantCulture) + "." + field;
        return keys;
    }

    /// <summary>True for the authored levels, the only ones with records.</summary>
    public static bool HasRecords(int level) => level >= 1 && level <= Consts.MainGame.TOTAL_LEVEL;

    /// <summary>The stored bests of <paramref name="level"/>; an empty record for a level without any or outside 1..18.</summary>
    public static LevelRecord Read(int level)
    {
        if (!HasRecords(level)) return new LevelRecord(level, 0, 0, 0, "");
        int stars = Store.GetInt(s_stars[level], 0);
        int moves = Store.GetInt(s_moves[level], 0);
        int coins = Store.GetInt(s_coins[level], 0);
        // A won level has all of its bests; anything else is not a record the game wrote.
        if (stars < 1 || stars > MAX_STARS || moves < 1 || coins < 0) return new LevelRecord(level, 0, 0, 0, "");
        return new LevelRecord(level, stars, moves, coins, Store.GetString(s_firstWon[level], ""));
    }

    /// <summary>
    /// Counts a win of <paramref name="level"/> with <paramref name="stars"/>, <paramref name="moves"/> launches and
    /// <paramref name="coins"/> coins picked up, keeping the best of each; the first win also stores its date.
    /// Writes only what changed, and does not flush: the caller's progress write right after takes these along.
    /// </summary>
    public static RecordResult Submit(int level, int stars, int moves, int coins, DateTime utcNow)
    {
        var before = Read(level);
        if (!HasRecords(level)) return new RecordResult(before, before);
        stars = Math.Clamp(stars, 1, MAX_STARS);
        moves = Math.Max(1, moves);
        coins = Math.Max(0, coins);
        var now = before.Won
            ? new LevelRecord(level, Math.Max(before.Stars, stars), Math.Min(before.Moves, moves), Math.Max(before.Coins, coins),
                before.FirstWon.Length > 0 ? before.FirstWon : DateOf(utcNow))
            : new LevelRecord(level, stars, moves, coins, DateOf(utcNow));
        if (now.Stars != before.Stars) Store.SetInt(s_stars[level], now.Stars);
        if (now.Moves != before.Moves) Store.SetInt(s_moves[level], now.Moves);
        if (now.Coins != before.Coins || !before.Won) Store.SetInt(s_coins[level], now.Coins);
        if (now.FirstWon != before.FirstWon) Store.SetString(s_firstWon[level], now.FirstWon);
        return new RecordResult(before, now);
    }

    static string DateOf(DateTime utc) => utc.ToUniversalTime().ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>One line per authored level, as the records verb prints them.</summary>
    public static string Line(LevelRecord r) => string.Create(CultureInfo.InvariantCulture,
        $"level={r.Level} stars={r.Stars} moves={r.Moves} coins={r.Coins}");
}

using System.Globalization;
using System.Text.Json;
using Tabletop.Engine;

/// <summary>
/// A level's par: the launches of its stored solution ("MapLevel/MapLevel{N}.solution", the "moves" entry), read
/// once per level and kept. 0 when the level has no solution or it cannot be read (said once in the log).
/// </summary>
public static class LevelPar
{
    const string SolutionPath = "MapLevel/MapLevel{0}.solution";
    // -1: not read yet.
    static readonly int[] s_par = NewTable();

    static LevelPar() => GameLoop.ResetHooks += static () => Array.Fill(s_par, -1);

    static int[] NewTable()
    {
        var t = new int[Consts.MainGame.TOTAL_LEVEL + 1];
        Array.Fill(t, -1);
        return t;
    }

    public static int Of(int level)
    {
        if (level < 1 || level > Consts.MainGame.TOTAL_LEVEL) return 0;
        if (s_par[level] >= 0) return s_par[level];
        return s_par[level] = Read(level);
    }

    static int Read(int level)
    {
        string path = string.Format(CultureInfo.InvariantCulture, SolutionPath, level);
        var text = Resources.Exists(path) ? Resources.LoadText(path) : null;
        if (text is null) return 0;
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("moves", out var m)
                && m.TryGetInt32(out int moves) && moves >= 1)
                return moves;
        }
        catch (JsonException) { }
        Log.Warning($"[LevelPar] - \"{path}\" has no readable \"moves\"; the finish screen shows no par for level {level}.");
        return 0;
    }
}

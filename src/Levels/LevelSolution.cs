using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Tabletop.Engine;

namespace Tabletop.Levels;

/// <summary>One launch of a stored solution: the aim and power a player gives, and where the car ended the move.</summary>
public sealed class SolutionLaunch
{
    /// <summary>Degrees, clockwise seen from above, 0 along the level's forward direction (+Z).</summary>
    [JsonPropertyName("heading")] public float Heading { get; set; }
    /// <summary>The power the car is launched with: 0 to just under 0.55, or 1 (a longer pull is rounded up).</summary>
    [JsonPropertyName("power")] public float Power { get; set; }
    /// <summary>Where the car stood when the move ended (x, y, z); after a drop-off, where the fresh car was placed.</summary>
    [JsonPropertyName("rest")] public float[] Rest { get; set; } = new float[3];
    /// <summary>The move ended in the fall catcher.</summary>
    [JsonPropertyName("fell")] public bool Fell { get; set; }
    /// <summary>Frames to wait after the car is ready (the session back in play) before the press: where a moving
    /// part's phase decides the win, the middle of the launch's timing window. 0 when the launch goes at once.</summary>
    [JsonPropertyName("wait")] public int Wait { get; set; }
    /// <summary>Frames in a row, around <see cref="Wait"/>, on which the launch still wins; 0 when not measured or when
    /// it wins on every frame of the second after the car is ready (its timing does not matter).</summary>
    [JsonPropertyName("window")] public int Window { get; set; }
    /// <summary>The first frame after the car is ready on which the launch still wins; with <see cref="Window"/>.</summary>
    [JsonPropertyName("window_start")] public int WindowStart { get; set; }

    [JsonIgnore] public Vector3 RestPosition => Rest is { Length: 3 } r ? new Vector3(r[0], r[1], r[2]) : new Vector3(float.NaN);
}

/// <summary>
/// The stored proof that a level can be won: a text resource "MapLevel/MapLevel{n}.solution" (JSON) beside the
/// level template. Launches are replayed as pointer drags through the real session; moves counts every launch
/// including the winning one, coins are the coins picked up (the finish screen shows them times 100).
/// </summary>
public sealed class LevelSolution
{
    public const string ResourceFormat = "MapLevel/MapLevel{0}.solution";
    public const string FileExtension = ".txt";
    /// <summary>Ten seconds of frames: no launch of a hint waits longer.</summary>
    public const int MaxWaitFrames = 600;

    /// <summary>Each launch's wait, in launch order (0 for launches stored without one).</summary>
    [JsonIgnore] public List<int> Waits => Launches.Select(l => l.Wait).ToList();

    [JsonPropertyName("level")] public int Level { get; set; }
    [JsonPropertyName("launches")] public List<SolutionLaunch> Launches { get; set; } = new();
    [JsonPropertyName("moves")] public int Moves { get; set; }
    [JsonPropertyName("stars")] public int Stars { get; set; }
    [JsonPropertyName("coins")] public int Coins { get; set; }

    static readonly JsonSerializerOptions s_json = new()
    {
        WriteIndented = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        NumberHandling = JsonNumberHandling.Strict,
    };

    public static string ResourcePathOf(int level) => string.Format(CultureInfo.InvariantCulture, ResourceFormat, level);

    const string TemplatePrefix = "MapLevel";

    /// <summary>The authored level a built template stands for ("MapLevel12" → 12); 0 for any other template.</summary>
    public static int LevelOf(string templateName) =>
        templateName.StartsWith(TemplatePrefix, StringComparison.Ordinal)
        && int.TryParse(templateName.AsSpan(TemplatePrefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? n : 0;

    /// <summary>The level's stored solution, or null when it has none; a file that does not read is logged and
    /// counts as none.</summary>
    public static LevelSolution? Load(int level)
    {
        if (!Resources.Exists(ResourcePathOf(level))) return null;
        var text = Resources.LoadText(ResourcePathOf(level));
        if (text is null) return null;
        var s = Parse(text, out var error);
        if (s is null) Log.Error($"[LevelSolution] - {ResourcePathOf(level)}: {error}");
        else if (s.Level != level) { Log.Error($"[LevelSolution] - {ResourcePathOf(level)} is for level {s.Level}, not {level}."); return null; }
        return s;
    }

    /// <summary>Reads a solution from JSON; null with the reason when the text is not a usable solution.</summary>
    public static LevelSolution? Parse(string text, out string? error)
    {
        LevelSolution? s;
        try { s = JsonSerializer.Deserialize<LevelSolution>(text, s_json); }
        catch (JsonException e) { error = "not valid JSON: " + e.Message; return null; }
        error = s is null ? "empty document" : s.Validate();
        return error is null ? s : null;
    }

    /// <summary>Null when the solution can be played, else what is wrong with it.</summary>
    public string? Validate()
    {
        if (Level < 1) return $"level {Level} is not a level number";
        if (Launches is null || Launches.Count == 0) return "no launches";
        if (Moves != Launches.Count) return $"moves is {Moves} but {Launches.Count} launches are listed";
        if (Stars is < 1 or > 3) return $"stars must be 1 to 3, not {Stars}";
        if (Coins < 0) return "coins cannot be negative";
        for (int i = 0; i < Launches.Count; i++)
        {
            var l = Launches[i];
            if (l is null) return $"launch {i + 1} is empty";
            if (!float.IsFinite(l.Heading) || MathF.Abs(l.Heading) > LevelPlayer.MaxHeading)
                return $"launch {i + 1}: heading must be within ±{LevelPlayer.MaxHeading}, not {l.Heading}";
            if (!(l.Power >= 0f && l.Power <= 1f)) return $"launch {i + 1}: power must be 0 to 1, not {l.Power}";
            if (l.Rest is not { Length: 3 } || !float.IsFinite(l.Rest[0]) || !float.IsFinite(l.Rest[1]) || !float.IsFinite(l.Rest[2]))
                return $"launch {i + 1}: rest must be three numbers";
            if (l.Wait is < 0 or > MaxWaitFrames) return $"launch {i + 1}: wait must be 0 to {MaxWaitFrames} frames, not {l.Wait}";
            if (l.Window is < 0 or > MaxWaitFrames || l.WindowStart is < 0 or > MaxWaitFrames)
                return $"launch {i + 1}: the window must be 0 to {MaxWaitFrames} frames";
            if (l.Window > 0 && (l.Wait < l.WindowStart || l.Wait >= l.WindowStart + l.Window))
                return $"launch {i + 1}: the wait {l.Wait} is outside its window ({l.WindowStart} for {l.Window} frames)";
        }
        return null;
    }

    public string ToJson() => JsonSerializer.Serialize(this, s_json) + "\n";
}

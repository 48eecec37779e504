/*
 * Ranks finished runs against each other and turns a run into line-based text and back. ToText
 * writes a header, one keyed line per value, one line per launch and the path as zlib-packed
 * base64. Parse gathers the keyed lines in whatever order they come, then compares launches, steps
 * and path with each other, which is possible only once all of them are read. A refusal travels up
 * from the helpers as a reason string and ends in a null run. ToText checks nothing, so a run must
 * already keep the limits below for Parse to accept its text.
 */
using System.Globalization;
using System.IO.Compression;
using System.Numerics;
using System.Text;
using Tabletop.Engine;

/// <summary>
/// A recorded run of one level: each launch, the tallies at the finish, the level document's content hash and the
/// game version it was played with, and the car's path. Its text form is a replay file and the value the profile
/// keeps as a level's best run. Reading is strict: anything a recording cannot contain is refused with the reason,
/// and the sizes a reader allocates for are bounded before anything is allocated.
/// </summary>
public sealed class GhostRun
{
    /// <summary>
    /// Parse compares the whole first line with this, so changing a character makes files already
    /// written unreadable.
    /// </summary>
    public const string Header = "tabletop-dash replay 1";
    /// <summary>Physics steps a run may take to be kept: ten minutes at 50 steps a second.</summary>
    public const int MaxSteps = 30000;
    public const int MaxLaunches = 64;
    public const int MaxCoins = 999;
    public const int MaxLevel = 9999;
    public const float MaxHeading = 45f;
    /// <summary>
    /// Limits each axis separately, both for a launch's resting place here and for the summed
    /// positions in GhostPath.Decode.
    /// </summary>
    public const float MaxCoordinate = 10000f;
    /// <summary>A replay text is refused unread above this size (a full-length path is well under it).</summary>
    public const int MaxTextLength = 2 * 1024 * 1024;

    /// <summary>
    /// Keeps numbers in the text the same on a machine whose own decimal separator is a comma.
    /// </summary>
    static readonly CultureInfo I = CultureInfo.InvariantCulture;

    public int Level { get; init; }
    public string LevelHash { get; init; } = "";
    public string GameVersion { get; init; } = "";
    /// <summary>
    /// In the order they were made: MovesUsedAt and Parse both take the last one as the launch that
    /// finished the level.
    /// </summary>
    public IReadOnlyList<GhostLaunch> Launches { get; init; } = Array.Empty<GhostLaunch>();
    public int Coins { get; init; }
    public int Stars { get; init; }
    /// <summary>Physics steps from the moment the level became playable to the finishing rest.</summary>
    public int Steps { get; init; }
    /// <summary>
    /// A parsed run has Steps + 1 samples here, the starting pose and one after each step, so 100
    /// steps need 101.
    /// </summary>
    public GhostPath Path { get; init; } = GhostPath.Empty;

    /// <summary>Every launch, the winning one included.</summary>
    public int Moves => Launches.Count;
    public float Seconds => Steps * Time.DefaultFixedDelta;

    /// <summary>True when this run beats <paramref name="other"/>: fewer moves, then more coins, then less time.</summary>
    public bool Beats(GhostRun? other)
    {
        if (other is null) return true;
        if (Moves != other.Moves) return Moves < other.Moves;
        if (Coins != other.Coins) return Coins > other.Coins;
        // The comparison is strict, so a run equal in moves, coins and steps does not beat the
        // other.
        return Steps < other.Steps;
    }

    /// <summary>Moves counted (ended short of the finish) once the path has reached <paramref name="step"/>.</summary>
    public int MovesUsedAt(int step)
    {
        int used = 0;
        // The last launch is left out because it reached the finish. With end steps 120, 300 and
        // 450, step 300 gives 2 and step 450 still gives 2.
        for (int i = 0; i < Launches.Count - 1; i++)
            if (Launches[i].EndStep <= step) used++;
        return used;
    }

    // ---- text -----------------------------------------------------------------------------------------------

    public string ToText()
    {
        var sb = new StringBuilder(256 + Path.Count * 4);
        sb.Append(Header).Append('\n');
        sb.Append("game ").Append(GameVersion).Append('\n');
        sb.Append("level ").Append(Level.ToString(I)).Append('\n');
        sb.Append("level-hash ").Append(LevelHash).Append('\n');
        sb.Append("coins ").Append(Coins.ToString(I)).Append('\n');
        sb.Append("stars ").Append(Stars.ToString(I)).Append('\n');
        sb.Append("steps ").Append(Steps.ToString(I)).Append('\n');
        // ParseLaunch reads these nine fields by position, so their order and the single spaces
        // are part of the format. R writes each float so that it parses back to the same value.
        foreach (var l in Launches)
            sb.Append(string.Create(I, $"launch {l.Frame} {l.Step} {l.Heading:R} {l.Power:R} {l.Rest.X:R} {l.Rest.Y:R} {l.Rest.Z:R} {(l.Fell ? 1 : 0)} {l.EndStep}\n"));
        // The sample count goes ahead of the data so that ParsePath knows the exact unpacked size
        // before it unpacks anything.
        sb.Append("path ").Append(Path.Count.ToString(I)).Append(' ').Append(Convert.ToBase64String(Pack(Path.Encode()))).Append('\n');
        return sb.ToString();
    }

    /// <summary>Reads a run; null with the reason when the text is not one this game could have written.</summary>
    public static GhostRun? Parse(string? text, out string? error)
    {
        error = null;
        if (string.IsNullOrEmpty(text)) { error = "the replay is empty"; return null; }
        if (text.Length > MaxTextLength) { error = $"the replay is {text.Length} characters long, more than a recording can be"; return null; }
        // Accepts Windows line ends too. The final newline leaves an empty last element, which the
        // loop skips.
        var lines = text.Replace("\r\n", "\n").Split('\n');
        if (lines[0] != Header) { error = "it is not a replay of this game (the first line is not \"" + Header + "\")"; return null; }

        string? game = null, hash = null;
        // Null means not seen yet, which is how a second value is refused in the loop and a
        // missing one after it.
        int? level = null, coins = null, stars = null, steps = null;
        var launches = new List<GhostLaunch>();
        GhostPath? path = null;
        for (int n = 1; n < lines.Length; n++)
        {
            var line = lines[n];
            if (line.Length == 0) continue;
            // Only the first space splits, so "path 501 data" gives the key "path" and the rest
            // "501 data". A key without a space gets an empty rest, which the checks of each known
            // key refuse.
            int space = line.IndexOf(' ');
            string key = space < 0 ? line : line[..space];
            string rest = space < 0 ? "" : line[(space + 1)..];
            string at = $"line {n + 1}";
            switch (key)
            {
                case "game":
                    if (game is not null) return Fail(out error, $"{at}: a second game version");
                    if (!IsToken(rest, 64)) return Fail(out error, $"{at}: the game version is not a version");
                    game = rest;
                    break;
                case "level-hash":
                    if (hash is not null) return Fail(out error, $"{at}: a second level hash");
                    if (!IsHex(rest)) return Fail(out error, $"{at}: the level hash is not a hash");
                    hash = rest;
                    break;
                case "level": if (!Whole(rest, GhostBest.USER_LEVEL, MaxLevel, ref level, at, "level", out error)) return null; break;
                case "coins": if (!Whole(rest, 0, MaxCoins, ref coins, at, "coins", out error)) return null; break;
                case "stars": if (!Whole(rest, 1, 3, ref stars, at, "stars", out error)) return null; break;
                case "steps": if (!Whole(rest, 1, MaxSteps, ref steps, at, "steps", out error)) return null; break;
                case "launch":
                    if (launches.Count >= MaxLaunches) return Fail(out error, $"{at}: more than {MaxLaunches} launches");
                    // ParseLaunch returns null on success, so the pattern matches only when there
                    // is a reason to report.
                    if (ParseLaunch(rest, out var launch) is { } bad) return Fail(out error, $"{at} (launch {launches.Count + 1}): {bad}");
                    launches.Add(launch);
                    break;
                case "path":
                    if (path is not null) return Fail(out error, $"{at}: a second path");
                    path = ParsePath(rest, out var why);
                    if (path is null) return Fail(out error, $"{at}: {why}");
                    break;
                default:
                    return Fail(out error, $"{at}: {Echo.Quote(key, 24)} is not part of a replay");
            }
        }
        if (game is null) return Fail(out error, "the game version is missing");
        if (hash is null) return Fail(out error, "the level hash is missing");
        if (level is null || coins is null || stars is null || steps is null) return Fail(out error, "the level, coins, stars or steps are missing");
        if (launches.Count == 0) return Fail(out error, "there are no launches");
        if (path is null) return Fail(out error, "the path is missing");
        for (int i = 0; i < launches.Count; i++)
        {
            var l = launches[i];
            if (l.EndStep < l.Step || l.EndStep > steps) return Fail(out error, $"launch {i + 1} ends outside the run");
            // Frames must strictly rise, but a launch may start on the very step the previous one
            // ended: after an end at step 120, a start at 120 passes and 119 is refused.
            if (i > 0 && (l.Frame <= launches[i - 1].Frame || l.Step < launches[i - 1].EndStep))
                return Fail(out error, $"launch {i + 1} starts before launch {i} has ended");
        }
        // The index is valid because an empty list was refused above, and the loop has shown that
        // the last entry is also the latest.
        if (launches[^1].Fell) return Fail(out error, "the last launch fell, so the run did not finish");
        if (path.Count != steps + 1) return Fail(out error, $"the path has {path.Count} steps, the run {steps + 1}");
        return new GhostRun
        {
            Level = level.Value, LevelHash = hash, GameVersion = game, Launches = launches,
            Coins = coins.Value, Stars = stars.Value, Steps = steps.Value, Path = path,
        };
    }

    /// <summary>
    /// Returns the reason for a refusal, or null when the launch is filled in; on a refusal the
    /// launch stays at its default.
    /// </summary>
    static string? ParseLaunch(string text, out GhostLaunch launch)
    {
        launch = default;
        var f = text.Split(' ');
        // Two spaces in a row produce an empty field and so a wrong count.
        if (f.Length != 9) return "a launch has nine numbers";
        // NumberStyles.None takes digits only, so a minus sign fails to parse and no lower bound
        // is needed; a number too big for an int fails as well.
        if (!int.TryParse(f[0], NumberStyles.None, I, out int frame) || frame > MaxSteps * 10) return "the frame is not a frame number";
        if (!int.TryParse(f[1], NumberStyles.None, I, out int step) || step > MaxSteps) return "the step is not a step number";
        if (!Real(f[2], out float heading) || MathF.Abs(heading) > MaxHeading) return $"the heading must be within ±{MaxHeading}";
        if (!Real(f[3], out float power) || power < 0f || power > 1f) return "the power must be 0 to 1";
        if (!Real(f[4], out float x) || !Real(f[5], out float y) || !Real(f[6], out float z)
            || MathF.Abs(x) > MaxCoordinate || MathF.Abs(y) > MaxCoordinate || MathF.Abs(z) > MaxCoordinate) return "the rest is not a place on the table";
        if (f[7] is not ("0" or "1")) return "fell must be 0 or 1";
        if (!int.TryParse(f[8], NumberStyles.None, I, out int end) || end > MaxSteps) return "the end step is not a step number";
        launch = new GhostLaunch(frame, step, heading, power, new Vector3(x, y, z), f[7] == "1", end);
        return null;
    }

    static GhostPath? ParsePath(string text, out string? error)
    {
        int space = text.IndexOf(' ');
        if (space < 0 || !int.TryParse(text.AsSpan(0, space), NumberStyles.None, I, out int count) || count < 1 || count > MaxSteps + 1)
        { error = $"the path must give its step count (1 to {MaxSteps + 1}) and its data"; return null; }
        byte[] packed;
        try { packed = Convert.FromBase64String(text[(space + 1)..]); }
        catch (FormatException) { error = "the path data is not base64"; return null; }
        // Two bytes per half: 2 samples need 2 * 7 * 2 = 28 bytes. The largest count, 30001, needs
        // 420014, far from overflowing an int.
        int want = count * GhostPath.HalvesPerSample * 2;
        var raw = Unpack(packed, want);
        // Unpack gives null for data that is too long or broken, while data that is too short
        // comes back short and is caught by the length.
        if (raw is null || raw.Length != want) { error = "the path data is damaged"; return null; }
        var halves = new ushort[raw.Length / 2];
        // Low byte first, mirroring Pack: the bytes 0x34 and 0x12 become 0x1234.
        for (int i = 0; i < halves.Length; i++) halves[i] = (ushort)(raw[2 * i] | raw[2 * i + 1] << 8);
        return GhostPath.Decode(halves, out error);
    }

    static byte[] Pack(ushort[] halves)
    {
        var raw = new byte[halves.Length * 2];
        for (int i = 0; i < halves.Length; i++) { raw[2 * i] = (byte)halves[i]; raw[2 * i + 1] = (byte)(halves[i] >> 8); }
        using var ms = new MemoryStream();
        // The compressor writes its last data and checksum when disposed, so this using must end
        // before ToArray or the stream would be cut short.
        using (var z = new ZLibStream(ms, CompressionLevel.SmallestSize, leaveOpen: true)) z.Write(raw);
        return ms.ToArray();
    }

    /// <summary>The unpacked bytes, at most <paramref name="limit"/> of them: a stream that unpacks to more (or does
    /// not unpack) is refused before it can fill memory.</summary>
    static byte[]? Unpack(byte[] packed, int limit)
    {
        try
        {
            using var z = new ZLibStream(new MemoryStream(packed), CompressionMode.Decompress);
            // The one spare byte tells an exact fit from an overlong stream: with a limit of 28, a
            // total of 29 means there was more.
            var buffer = new byte[limit + 1];
            // Read may return fewer bytes than asked for, so it is repeated until it gives 0 or
            // the limit is passed.
            int total = 0, read;
            while (total <= limit && (read = z.Read(buffer, total, buffer.Length - total)) > 0) total += read;
            if (total > limit) return null;
            return buffer.AsSpan(0, total).ToArray();
        }
        catch (Exception e) when (e is InvalidDataException or IOException) { return null; }
    }

    /// <summary>
    /// Both bounds are inclusive. The target is set only on success, and its being non-null already
    /// marks a repeated key.
    /// </summary>
    static bool Whole(string text, int min, int max, ref int? into, string at, string what, out string? error)
    {
        error = null;
        if (into is not null) { error = $"{at}: a second {what}"; return false; }
        if (!int.TryParse(text, NumberStyles.None, I, out int v) || v < min || v > max) { error = $"{at}: {what} must be a whole number from {min} to {max}"; return false; }
        into = v;
        return true;
    }

    /// <summary>
    /// The finite check is needed because TryParse accepts "NaN" and "Infinity", and a NaN would
    /// slip through the range comparisons in ParseLaunch.
    /// </summary>
    static bool Real(string s, out float v) =>
        float.TryParse(s, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent, I, out v) && float.IsFinite(v);

    static bool IsHex(string s) => s.Length is >= 8 and <= 64 && s.All(c => c is >= '0' and <= '9' or >= 'a' and <= 'f');

    /// <summary>
    /// Printable ASCII without the space, so the value cannot break the one-line form.
    /// </summary>
    static bool IsToken(string s, int max) => s.Length >= 1 && s.Length <= max && s.All(c => c > ' ' && c < 127);

    /// <summary>
    /// Sets the reason and yields null in one expression, so each check in Parse can leave with a
    /// single return.
    /// </summary>
    static GhostRun? Fail(out string? error, string why) { error = why; return null; }
}

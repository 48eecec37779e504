/*
 * Turns an EditorLevel into JSON text and back, with the checks a file must pass to be opened.
 * Write appends to one string, placing stored JSON fragments verbatim. Read bounds the size,
 * parses, and hands the root to ReadRoot, which sends each child to ReadItem or CheckPlainObject;
 * these give up by throwing Refused, which Read turns into the returned reason. The level built
 * this way is written out again and passed to LoadErrors, so what gets tested is the text a save
 * would produce. That last step needs an installed ContentSystem and briefly occupies the fixed
 * document path CheckPath.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Tabletop.Engine;

/// <summary>
/// Writes a level being edited as a level document (the same template form as the authored levels: a MapLevel root
/// with its moves and finish, the pieces as nested course templates, the fall catcher), and reads one back. Reading
/// is for files from anywhere: everything is checked (size, counts, names, templates, numbers) before anything is
/// built, and the whole document must then load through the content loader without an error; the first fault found
/// refuses the file with its reason.
/// </summary>
public static partial class EditorLevelFile
{
    public const long MaxFileBytes = 2 * 1024 * 1024;
    /// <summary>
    /// Caps the children without a template; it also widens the early count test in ReadRoot.
    /// </summary>
    public const int MaxExtraChildren = 8;
    /// <summary>
    /// Counted per extra child, its own root included, since ReadRoot restarts the count at 0 for
    /// each.
    /// </summary>
    const int MaxExtraNodes = 64;
    const int MaxOverrides = 16;
    /// <summary>
    /// Bounds rotations as well as positions, because ReadVector reads both: a turn of 720 passes
    /// and wraps to 0, while 1080 is refused.
    /// </summary>
    const float MaxCoordinate = 1000f;
    public const string FallCatcherName = "FallCatcher";
    /// <summary>Where a document is put to be checked by the content loader (and where the play-test plays it).</summary>
    public const string CheckPath = "Editor/Checking";

    /// <summary>
    /// Neither '/' nor '.' is in the pattern, so a name cannot hold a path separator and a ".."
    /// step fails the match. IsSafeReference relies on this.
    /// </summary>
    [GeneratedRegex("^[A-Za-z][A-Za-z0-9_]{0,39}$")]
    private static partial Regex ItemNamePattern();

    /// <summary>
    /// Skipping comments is required, since Write puts one at the top of its output and the default
    /// options would reject it. Nesting deeper than 32 raises a JsonException, which Read reports
    /// as bad JSON.
    /// </summary>
    static readonly JsonDocumentOptions s_json = new() { CommentHandling = JsonCommentHandling.Skip, MaxDepth = 32 };

    public static bool IsItemName(string name) => ItemNamePattern().IsMatch(name);

    // ---- writing ------------------------------------------------------------------------------------------

    public static string Write(EditorLevel level)
    {
        // The capacity is only an estimate to save regrowth: 10 pieces reserve 256 + 1200 = 1456
        // characters, and long overrides simply make the builder grow.
        var sb = new StringBuilder(256 + level.Items.Count * 120);
        sb.Append("{\n  // Made in the level editor.\n");
        // An empty name is not kept: it is written as "MapLevel" and reads back as that.
        sb.Append("  \"name\": ").Append(Quote(level.Name.Length > 0 ? level.Name : "MapLevel")).Append(",\n");
        sb.Append("  \"components\": [\n    { \"type\": \"MapLevel\", \"TryMove\": ").Append(level.TryMove.ToString(CultureInfo.InvariantCulture));
        var finish = FindFinish(level);
        if (finish is not null) sb.Append(", \"FinishObj\": ").Append(Quote(finish.Name));
        // Appended without quoting, so the property must already hold valid JSON; Read fills it
        // with the raw text of an array it has checked.
        if (level.DebutCamPathJson is { } cam) sb.Append(", \"DebutCamPath\": ").Append(cam);
        if (level.ShortName.Length > 0) sb.Append(", \"ShortName\": ").Append(Quote(level.ShortName));
        sb.Append(" }\n  ],\n  \"children\": [\n");
        foreach (var it in level.Items)
        {
            sb.Append("    { \"template\": ").Append(Quote(it.Template)).Append(", \"name\": ").Append(Quote(it.Name));
            sb.Append(", \"transform\": { \"position\": [").Append(Num(it.Position.X)).Append(", ").Append(Num(it.Position.Y)).Append(", ").Append(Num(it.Position.Z)).Append(']');
            // A zero turn can be left out because ReadItem starts from a yaw of 0.
            if (it.Yaw != 0f) sb.Append(", \"rotation\": [0, ").Append(Num(it.Yaw)).Append(", 0]");
            sb.Append(" }");
            if (it.Overrides is { } o) sb.Append(", \"overrides\": ").Append(o);
            // The comma can follow each piece, even the last, because the fall catcher is written
            // next in every case.
            sb.Append(" },\n");
        }
        // Not one of the level's items: ReadRoot drops it by its template and it is added afresh
        // here, so opening and saving does not pile up catchers. It has no trailing comma; each
        // extra child brings its own in front.
        sb.Append("    { \"template\": ").Append(Quote(EditorPalette.FallCatcherTemplate)).Append(", \"name\": ").Append(Quote(FallCatcherName)).Append(" }");
        foreach (var extra in level.ExtraChildrenJson) sb.Append(",\n    ").Append(extra);
        sb.Append("\n  ]\n}\n");
        return sb.ToString();
    }

    /// <summary>
    /// The finish is worked out from the palette kind of the pieces, the first in document order
    /// winning. No finish name is stored on the level, so renaming or removing a piece leaves
    /// nothing to update.
    /// </summary>
    public static EditorItem? FindFinish(EditorLevel level)
    {
        foreach (var it in level.Items)
            if (EditorPalette.Find(it.Template) is { Kind: EditorPieceKind.Finish }) return it;
        return null;
    }

    /// <summary>A value on the editor's grid of millimetres (and hundredths of a degree): what a file keeps exactly.</summary>
    public static float Quantize(float v, int perUnit = 1000) => (float)(Math.Round(v * (double)perUnit) / perUnit);

    /// <summary>
    /// Thousandths on each axis match the three decimals Num prints: 1.23456 becomes 1235 / 1000 =
    /// 1.235, and is written as 1.235.
    /// </summary>
    public static Vector3 Quantize(Vector3 v) => new(Quantize(v.X), Quantize(v.Y), Quantize(v.Z));

    /// <summary>
    /// The invariant culture keeps '.' as the decimal mark whatever the player's locale; a comma
    /// would break the JSON array.
    /// </summary>
    static string Num(float v) => Math.Round((double)v, 3).ToString("0.###", CultureInfo.InvariantCulture);

    /// <summary>
    /// The serializer adds the surrounding quotes and escapes the content, so a quote or backslash
    /// in a name cannot end the string early.
    /// </summary>
    static string Quote(string s) => JsonSerializer.Serialize(s);

    // ---- reading ------------------------------------------------------------------------------------------

    /// <summary>The level in <paramref name="json"/>, or null with the reason it is refused.</summary>
    public static EditorLevel? Read(string json, out string? reason)
    {
        reason = null;
        // Tested before parsing, so an oversized text costs no parse. Here the limit counts
        // characters, while EditorLibrary.ReadFile applies it to bytes on disk.
        if (json.Length > MaxFileBytes) { reason = EditorTexts.Format("file.tooBig", MaxFileBytes / 1024); return null; }
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, s_json); }
        catch (JsonException e)
        {
            // LineNumber counts from zero and may be null, so the first line, or an unknown one,
            // is shown as 1.
            reason = EditorTexts.Format("file.badJson", (e.LineNumber ?? 0) + 1);
            return null;
        }
        // JsonElements are valid only until the document is disposed, so all reading happens
        // inside this block and whatever the level keeps is copied out as strings and numbers.
        using (doc)
        {
            try { return ReadRoot(doc.RootElement, json, out reason); }
            catch (Refused r) { reason = r.Message; return null; }
        }
    }

    /// <summary>
    /// Carries the finished message for the player from any depth of the reading methods up to
    /// Read, so they need no reason parameter of their own.
    /// </summary>
    sealed class Refused(string message) : Exception(message);

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write "throw Fail(...)" inside
    /// a conditional expression and the compiler knows the path ends there.
    /// </summary>
    static Refused Fail(string key, params object?[] args) => new(EditorTexts.Format(key, args));

    static EditorLevel? ReadRoot(JsonElement root, string json, out string? reason)
    {
        reason = null;
        if (root.ValueKind != JsonValueKind.Object) throw Fail("file.notLevel");
        string name = "";
        JsonElement? components = null, children = null;
        // Components and children are only noted here and examined after the loop, so the keys may
        // come in any order. An unknown key is refused; Write would have no place for it and a
        // save would lose it.
        foreach (var p in root.EnumerateObject())
        {
            switch (p.Name)
            {
                case "name":
                    name = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : throw Fail("file.badField", "name");
                    // Allows 80 characters, twice the editor's own limit for a name.
                    if (name.Length > EditorLevel.MaxNameLength * 2 || name.Any(char.IsControl)) throw Fail("file.badField", "name");
                    break;
                case "components": components = p.Value; break;
                case "children": children = p.Value; break;
                default: throw Fail("file.unknownKey", p.Name);
            }
        }
        if (components is not { ValueKind: JsonValueKind.Array } comps || comps.GetArrayLength() != 1) throw Fail("file.notLevel");
        var mapLevel = comps[0];
        if (mapLevel.ValueKind != JsonValueKind.Object) throw Fail("file.notLevel");
        // Used when TryMove is absent; note that a new EditorLevel starts at 5 instead.
        int tryMove = 1;
        string? finishName = null;
        string? debutCam = null;
        string shortName = "";
        // Judged after the loop, since "type" need not be the first key.
        bool isMapLevel = false;
        foreach (var p in mapLevel.EnumerateObject())
        {
            switch (p.Name)
            {
                case "type": isMapLevel = p.Value.ValueKind == JsonValueKind.String && p.Value.GetString() == "MapLevel"; break;
                case "TryMove":
                    // A number outside 1 to 99 is refused here, whereas EditorLevel.Load would
                    // quietly clamp it.
                    if (!p.Value.TryGetInt32(out tryMove) || tryMove < EditorLevel.MinTryMove || tryMove > EditorLevel.MaxTryMove)
                        throw Fail("file.badMoves", EditorLevel.MinTryMove, EditorLevel.MaxTryMove);
                    break;
                case "FinishObj":
                    // Only remembered for now, because the pieces it must name have not been read
                    // yet.
                    finishName = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : throw Fail("file.badField", "FinishObj");
                    break;
                case "DebutCamPath":
                    if (p.Value.ValueKind != JsonValueKind.Array || p.Value.GetArrayLength() > 32) throw Fail("file.badField", "DebutCamPath");
                    foreach (var e in p.Value.EnumerateArray())
                        if (e.ValueKind != JsonValueKind.String || !IsSafeReference(e.GetString()!)) throw Fail("file.badField", "DebutCamPath");
                    debutCam = p.Value.GetRawText();
                    break;
                case "ShortName":
                    shortName = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : throw Fail("file.badField", "ShortName");
                    if (shortName.Length > EditorLevel.MaxNameLength || shortName.Any(char.IsControl)) throw Fail("file.badField", "ShortName");
                    break;
                default: throw Fail("file.unknownKey", p.Name);
            }
        }
        if (!isMapLevel) throw Fail("file.notLevel");
        if (children is not { ValueKind: JsonValueKind.Array } kids) throw Fail("file.notLevel");
        // A cheap first bound: pieces, one catcher and the extras together. Kinds are not told
        // apart yet, so a file with a few pieces too many and no extras passes here and is caught
        // by the exact count after the loop.
        if (kids.GetArrayLength() > EditorChecks.MaxObjects + 1 + MaxExtraChildren) throw Fail("file.tooMany", EditorChecks.MaxObjects);

        var level = new EditorLevel(name);
        var items = new List<EditorItem>();
        var extras = new List<string>();
        // Shared by pieces, top-level extras and the catcher. It is case-sensitive, so "Ball1" and
        // "ball1" may stand together; names nested inside an extra are not entered.
        var names = new HashSet<string>(StringComparer.Ordinal);
        int id = 1;
        foreach (var child in kids.EnumerateArray())
        {
            if (child.ValueKind != JsonValueKind.Object) throw Fail("file.notLevel");
            if (!child.TryGetProperty("template", out var template))
            {
                if (extras.Count >= MaxExtraChildren) throw Fail("file.tooMany", EditorChecks.MaxObjects);
                int nodes = 0;
                CheckPlainObject(child, 0, ref nodes);
                // CheckPlainObject has just made sure of a string name, so this lookup cannot
                // fail.
                var extraName = child.GetProperty("name").GetString()!;
                if (!names.Add(extraName)) throw Fail("file.sameName", extraName);
                extras.Add(child.GetRawText());
                continue;
            }
            var item = ReadItem(child, id);
            if (!names.Add(item.Name)) throw Fail("file.sameName", item.Name);
            // Skipped after the name check, so no piece can share the catcher's name, and before
            // the id is used up, so ids run 1, 2, 3 without gaps.
            if (item.Template == EditorPalette.FallCatcherTemplate) continue;
            items.Add(item);
            id++;
        }
        if (items.Count > EditorChecks.MaxObjects) throw Fail("file.tooMany", EditorChecks.MaxObjects);
        if (finishName is not null && !items.Any(i => i.Name == finishName)) throw Fail("file.badField", "FinishObj");

        level.Load(name, tryMove, items, debutCam, extras);
        // Load takes no short name, so it is set separately, and before Write below so that the
        // loader check covers it.
        level.ShortName = shortName;
        // Last: the document the editor would write must load through the content loader without an error.
        var check = LoadErrors(Write(level));
        if (check is not null) throw Fail("file.doesNotLoad", check);
        return level;
    }

    /// <summary>
    /// Builds one piece from keys in any order. Template and name are required; a missing transform
    /// means the origin with no turn.
    /// </summary>
    static EditorItem ReadItem(JsonElement child, int id)
    {
        string? template = null, name = null, overrides = null;
        var pos = Vector3.Zero;
        float yaw = 0f;
        foreach (var p in child.EnumerateObject())
        {
            switch (p.Name)
            {
                case "template":
                    template = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : null;
                    // The fall catcher is let through by its own test, since ReadRoot needs to see
                    // it in order to drop it.
                    if (template is null || (template != EditorPalette.FallCatcherTemplate && EditorPalette.Find(template) is null))
                        throw Fail("file.unknownTemplate", Echo.Cut(template ?? "?", 60));
                    break;
                case "name":
                    name = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : null;
                    if (name is null || !IsItemName(name)) throw Fail("file.badName", Echo.Cut(name ?? "?", 60));
                    break;
                case "transform":
                    if (p.Value.ValueKind != JsonValueKind.Object) throw Fail("file.badField", "transform");
                    foreach (var t in p.Value.EnumerateObject())
                    {
                        if (t.Name == "position") pos = ReadVector(t.Value);
                        else if (t.Name == "rotation")
                        {
                            var r = ReadVector(t.Value);
                            // An EditorItem stores only a turn about Y, so any other tilt beyond a
                            // 0.0001 tolerance would be lost. The name is still null when
                            // "transform" comes before "name", hence the "?".
                            if (MathF.Abs(r.X) > 1e-4f || MathF.Abs(r.Z) > 1e-4f) throw Fail("file.tilted", name ?? "?");
                            // Rounded to hundredths first, then wrapped: -90 becomes 270, and
                            // 359.999 rounds to 360 and so becomes 0.
                            yaw = EditorItem.WrapYaw(Quantize(r.Y, 100));
                        }
                        else throw Fail("file.unknownKey", t.Name);
                    }
                    break;
                case "overrides":
                    if (p.Value.ValueKind != JsonValueKind.Array || p.Value.GetArrayLength() > MaxOverrides) throw Fail("file.badField", "overrides");
                    foreach (var o in p.Value.EnumerateArray())
                    {
                        if (o.ValueKind != JsonValueKind.Object) throw Fail("file.badField", "overrides");
                        // Only the path is checked here, and it may be missing or empty. The other
                        // fields travel in the raw text and are left to the content loader in
                        // LoadErrors.
                        if (o.TryGetProperty("path", out var path) && (path.ValueKind != JsonValueKind.String || !IsSafeReference(path.GetString()!, allowEmpty: true)))
                            throw Fail("file.badField", "overrides");
                    }
                    overrides = p.Value.GetRawText();
                    break;
                default: throw Fail("file.unknownKey", p.Name);
            }
        }
        if (template is null) throw Fail("file.unknownTemplate", "?");
        if (name is null) throw Fail("file.badName", "?");
        return new EditorItem(id, template, name, Quantize(pos), yaw, overrides);
    }

    static Vector3 ReadVector(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != 3) throw Fail("file.badNumber");
        Span<float> v = stackalloc float[3];
        for (int i = 0; i < 3; i++)
        {
            // The range is tested as a double, before narrowing to float; exactly 1000 or -1000
            // still passes.
            if (e[i].ValueKind != JsonValueKind.Number || !e[i].TryGetDouble(out var d) || !double.IsFinite(d) || Math.Abs(d) > MaxCoordinate)
                throw Fail("file.badNumber");
            v[i] = (float)d;
        }
        return new Vector3(v[0], v[1], v[2]);
    }

    /// <summary>A plain object beside the pieces (an intro camera path): names, positions and children only.</summary>
    static void CheckPlainObject(JsonElement o, int depth, ref int nodes)
    {
        // Counts this node before looking inside; nodes is passed by reference so that all
        // branches share one total. The top object has depth 0, so four levels are allowed.
        if (++nodes > MaxExtraNodes || depth > 3) throw Fail("file.tooMany", EditorChecks.MaxObjects);
        bool named = false;
        foreach (var p in o.EnumerateObject())
        {
            switch (p.Name)
            {
                case "name":
                    if (p.Value.ValueKind != JsonValueKind.String || !IsItemName(p.Value.GetString()!)) throw Fail("file.badName", Echo.Cut(p.Value.GetRawText(), 60));
                    named = true;
                    break;
                case "transform":
                    if (p.Value.ValueKind != JsonValueKind.Object) throw Fail("file.badField", "transform");
                    // Called for its checks alone and the vector is dropped, since the extra is
                    // kept as raw text. Unlike a piece, it may be tilted.
                    foreach (var t in p.Value.EnumerateObject())
                        if (t.Name is "position" or "rotation") ReadVector(t.Value);
                        else throw Fail("file.unknownKey", t.Name);
                    break;
                case "children":
                    if (p.Value.ValueKind != JsonValueKind.Array) throw Fail("file.badField", "children");
                    foreach (var c in p.Value.EnumerateArray())
                    {
                        if (c.ValueKind != JsonValueKind.Object) throw Fail("file.badField", "children");
                        CheckPlainObject(c, depth + 1, ref nodes);
                    }
                    break;
                default: throw Fail("file.unknownKey", p.Name);
            }
        }
        if (!named) throw Fail("file.badName", "?");
    }

    /// <summary>A reference path inside the document: names and '/', never up or out.</summary>
    static bool IsSafeReference(string path, bool allowEmpty = false)
    {
        if (path.Length == 0) return allowEmpty;
        if (path.Length > 200) return false;
        // A leading, trailing or doubled '/' yields an empty part, which is no item name, so "/a",
        // "a/" and "a//b" all fail.
        foreach (var part in path.Split('/'))
            if (!IsItemName(part)) return false;
        return true;
    }

    /// <summary>Null when <paramref name="json"/> loads through the content loader as a level; otherwise its first error.</summary>
    public static string? LoadErrors(string json)
    {
        // Without an installed content system nothing can be verified, so Read then refuses even a
        // well-formed level.
        var cs = ContentSystem.Current;
        if (cs is null) return "no content is installed";
        // The path is fixed, so overlapping checks would share one document. Once it is set, the
        // finally block removes it on every way out, including an exception from the loader.
        if (!ContentSystem.SetDocument(CheckPath, json, out var why)) return why;
        try
        {
            // The result is judged by the error list and the template, not by the return value.
            // Entries that are not errors do not refuse the level.
            cs.TryLoadTemplate(CheckPath, out var proto, out var errors);
            foreach (var e in errors) if (e.IsError) return Echo.Cut(e.Place + ": " + e.Reason, 160);
            if (proto?.GetComponent<MapLevel>() is null) return "the root has no MapLevel";
            return null;
        }
        finally { ContentSystem.RemoveDocument(CheckPath); }
    }
}

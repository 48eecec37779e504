/*
 * Turns the text of a pattern document into the entries that MapPatternMgr.CreatePatten spawns.
 * Parse walks the array once and hands positions and rotations to ReadVector. The first problem
 * ends the read: entries gathered so far are dropped, and the caller gets null plus a message
 * locating the fault.
 */
using System.Numerics;
using System.Text.Json;

/// <summary>Reads a pattern document: a JSON array of placed units.</summary>
public static class PatternReader
{
    /// <summary>The entries in document order, or null with <paramref name="error"/> saying what is wrong and where.</summary>
    public static List<PatternEditorData>? Parse(string text, out string? error)
    {
        error = null;
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind != JsonValueKind.Array) { error = "expected an array of units"; return null; }
            var list = new List<PatternEditorData>();
            int i = 0;
            foreach (var e in doc.RootElement.EnumerateArray())
            {
                if (e.ValueKind != JsonValueKind.Object) { error = $"[{i}]: expected an object"; return null; }
                var d = new PatternEditorData();
                foreach (var p in e.EnumerateObject())
                {
                    // The index is zero-based: a text value for x in the second entry's Pos is
                    // reported as "[1].Pos.x: expected a number".
                    string place = $"[{i}].{p.Name}";
                    // Names must match in exact case. An absent member keeps the default from
                    // PatternEditorData, and a repeated Pos or Rotation takes its last value.
                    switch (p.Name)
                    {
                        case "UnitName":
                            if (p.Value.ValueKind != JsonValueKind.String) { error = place + ": expected a string"; return null; }
                            d.UnitName = p.Value.GetString() ?? "";
                            break;
                        case "PackData":
                            // Null counts as not given, so InitPackData still receives a string.
                            if (p.Value.ValueKind == JsonValueKind.Null) break;
                            if (p.Value.ValueKind != JsonValueKind.String) { error = place + ": expected a string"; return null; }
                            d.PackData = p.Value.GetString() ?? "";
                            break;
                        case "Pos":
                            if (!ReadVector(p.Value, out d.Pos, out var why)) { error = place + why; return null; }
                            break;
                        case "Rotation":
                            if (!ReadVector(p.Value, out d.Rotation, out why)) { error = place + why; return null; }
                            break;
                        default:
                            // Refusing unknown names means a misspelt Pos is reported, where
                            // ignoring it would leave the unit at zero.
                            error = place + ": unknown member";
                            return null;
                    }
                }
                list.Add(d);
                i++;
            }
            return list;
        }
        catch (JsonException e)
        {
            error = "not valid JSON: " + e.Message;
            return null;
        }
    }

    static bool ReadVector(JsonElement e, out Vector3 v, out string why)
    {
        // Components start at zero, so {"x": 1, "z": 2} reads as (1, 0, 2).
        v = default;
        why = "";
        if (e.ValueKind != JsonValueKind.Object) { why = ": expected an object with x, y and z"; return false; }
        foreach (var c in e.EnumerateObject())
        {
            // The kind test comes first because TryGetSingle throws on an element that is not a
            // number. The finite test refuses values too large for a float, such as 1e39.
            if (c.Value.ValueKind != JsonValueKind.Number || !c.Value.TryGetSingle(out float f) || !float.IsFinite(f))
            {
                why = "." + c.Name + ": expected a number";
                return false;
            }
            switch (c.Name)
            {
                case "x": v.X = f; break;
                case "y": v.Y = f; break;
                case "z": v.Z = f; break;
                default: why = "." + c.Name + ": unknown member"; return false;
            }
        }
        return true;
    }
}

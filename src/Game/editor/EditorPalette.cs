using System.Numerics;
using System.Text.Json;
using Tabletop.Engine;

/// <summary>One piece the editor can place: its course template, its label and how the checks treat it.</summary>
public sealed record EditorPiece(string Template, string Label, EditorPieceKind Kind, string Prefix, bool Round = false)
{
    /// <summary>The box the piece's meshes fill, in its own space (y up from the table top), from its template.</summary>
    public Vector3 BoundsMin { get; internal set; }
    public Vector3 BoundsMax { get; internal set; }
}

/// <summary>
/// Every piece the level editor offers, read once from the text resource "Editor/Palette" (the same course templates the
/// authored levels use). A level document may name only these, plus the fall catcher the editor adds itself.
/// </summary>
public static class EditorPalette
{
    public const string Resource = "Editor/Palette";
    public const string FallCatcherTemplate = "Course/FallCatcher";

    static List<EditorPiece>? s_pieces;
    static Dictionary<string, EditorPiece>? s_byTemplate;

    public static IReadOnlyList<EditorPiece> Pieces => s_pieces ?? Load();

    public static EditorPiece? Find(string template)
    {
        if (s_pieces is null) Load();
        return s_byTemplate!.TryGetValue(template, out var p) ? p : null;
    }

    public static EditorPiece? FirstOfKind(EditorPieceKind kind)
    {
        foreach (var p in Pieces) if (p.Kind == kind) return p;
        return null;
    }

    /// <summary>Forgets the list (tests that swap the content root).</summary>
    public static void Forget() { s_pieces = null; s_byTemplate = null; }

    static List<EditorPiece> Load()
    {
        var list = new List<EditorPiece>();
        var text = Resources.LoadText(Resource);
        if (text is not null)
        {
            try
            {
                using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip });
                foreach (var e in doc.RootElement.EnumerateArray())
                {
                    var template = e.GetProperty("template").GetString() ?? "";
                    var kind = Enum.Parse<EditorPieceKind>(e.GetProperty("kind").GetString() ?? "");
                    var piece = new EditorPiece(template, e.GetProperty("label").GetString() ?? template, kind, e.GetProperty("prefix").GetString() ?? "Piece",
                        e.TryGetProperty("round", out var round) && round.GetBoolean());
                    if (!MeasureBounds(piece)) { Log.Error($"[EditorPalette] - \"{template}\" does not load; the palette leaves it out."); continue; }
                    list.Add(piece);
                }
            }
            catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or ArgumentException)
            {
                Log.Error($"[EditorPalette] - \"{Resource}\" cannot be read: {e.Message}");
            }
        }
        s_pieces = list;
        s_byTemplate = list.ToDictionary(p => p.Template, StringComparer.Ordinal);
        return list;
    }

    /// <summary>The box round every mesh of the piece's template, in the template root's space.</summary>
    static bool MeasureBounds(EditorPiece piece)
    {
        var proto = Resources.Load(piece.Template);
        if (proto is null) return false;
        var toRoot = proto.Transform.WorldToLocal;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var r in proto.GetComponentsInChildren<MeshRenderer>(true))
        {
            if (r.Mesh is not { } mesh) continue;
            var m = r.Transform.LocalToWorld * toRoot;
            for (int i = 0; i < 8; i++)
            {
                var c = new Vector3((i & 1) == 0 ? mesh.BoundsMin.X : mesh.BoundsMax.X,
                                    (i & 2) == 0 ? mesh.BoundsMin.Y : mesh.BoundsMax.Y,
                                    (i & 4) == 0 ? mesh.BoundsMin.Z : mesh.BoundsMax.Z);
                var p = Vector3.Transform(c, m);
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
        }
        if (min.X > max.X) { min = new Vector3(-0.5f, 0f, -0.5f); max = new Vector3(0.5f, 0.5f, 0.5f); }
        piece.BoundsMin = min;
        piece.BoundsMax = max;
        return true;
    }
}

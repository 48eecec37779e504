using System.Numerics;

/// <summary>
/// What a level must be before it is saved or played: one start pad where the car is placed, one finish line ahead of
/// it, pieces that stand on a table or bridge, no overlaps the physics cannot settle, coins the car can reach, all of it
/// inside the room and not too many objects. Each problem names the item at fault.
/// </summary>
public static class EditorChecks
{
    public const int MaxObjects = 2000;
    /// <summary>How far above its table a coin may float and still be picked up by a car that hops off a ramp.</summary>
    public const float MaxCoinHeight = 1.2f;
    /// <summary>The room's walls, less a margin for the pieces' rims (x and z).</summary>
    public static readonly Vector2 RoomMin = new(-117f, -87f), RoomMax = new(117f, 247f);
    const float HeightTolerance = 0.05f;
    const float OverlapInset = 0.05f;
    const float StartTolerance = 0.01f;

    public static List<EditorProblem> Run(EditorLevel level)
    {
        var problems = new List<EditorProblem>();
        var items = level.Items;
        if (items.Count > MaxObjects) problems.Add(new(null, EditorTexts.Format("check.tooMany", items.Count, MaxObjects)));

        EditorItem? start = null, finish = null;
        foreach (var it in items)
        {
            var piece = EditorPalette.Find(it.Template);
            if (piece is null) { problems.Add(new(it.Id, EditorTexts.Format("check.unknownPiece", it.Name, it.Template))); continue; }
            if (piece.Kind == EditorPieceKind.Start)
            {
                if (start is not null) problems.Add(new(it.Id, EditorTexts.Format("check.secondStart", it.Name)));
                else start = it;
            }
            else if (piece.Kind == EditorPieceKind.Finish)
            {
                if (finish is not null) problems.Add(new(it.Id, EditorTexts.Format("check.secondFinish", it.Name)));
                else finish = it;
            }
        }
        if (start is null) problems.Add(new(null, EditorTexts.Get("check.noStart")));
        else if (MathF.Abs(start.Position.X) > StartTolerance || MathF.Abs(start.Position.Z) > StartTolerance
                 || MathF.Abs(start.Position.Y) > HeightTolerance || start.Yaw != 0f)
            problems.Add(new(start.Id, EditorTexts.Format("check.startOrigin", start.Name)));
        if (finish is null) problems.Add(new(null, EditorTexts.Get("check.noFinish")));
        else
        {
            if (finish.Position.Z < 1f) problems.Add(new(finish.Id, EditorTexts.Format("check.finishBehind", finish.Name)));
            if (finish.Yaw != 0f && finish.Yaw != 180f) problems.Add(new(finish.Id, EditorTexts.Format("check.finishTurned", finish.Name)));
        }

        CheckSupport(items, problems);
        CheckOverlaps(items, problems);
        CheckRoom(items, problems);
        return problems;
    }

    static void CheckSupport(IReadOnlyList<EditorItem> items, List<EditorProblem> problems)
    {
        foreach (var it in items)
        {
            var piece = EditorPalette.Find(it.Template);
            if (piece is null) continue;
            if (piece.Kind == EditorPieceKind.Table)
            {
                if (MathF.Abs(it.Position.Y) > HeightTolerance) problems.Add(new(it.Id, EditorTexts.Format("check.tableHeight", it.Name)));
                continue;
            }
            if (piece.Kind == EditorPieceKind.Bridge)
            {
                if (MathF.Abs(it.Position.Y) > HeightTolerance) problems.Add(new(it.Id, EditorTexts.Format("check.tableHeight", it.Name)));
                bool rests = false;
                foreach (var other in items)
                    if (EditorPalette.Find(other.Template) is { Kind: EditorPieceKind.Table } tp && EditorShapes.Overlap(it, piece, other, tp, -0.6f)) { rests = true; break; }
                if (!rests) problems.Add(new(it.Id, EditorTexts.Format("check.bridgeAlone", it.Name)));
                continue;
            }
            var under = SupportUnder(items, new Vector2(it.Position.X, it.Position.Z));
            // A coin may hang over a gap for a car that jumps it; its height then counts from the tables' own.
            if (under is null && piece.Kind != EditorPieceKind.Coin) { problems.Add(new(it.Id, EditorTexts.Format("check.notOnTable", it.Name))); continue; }
            float above = it.Position.Y - (under?.Position.Y ?? 0f);
            if (piece.Kind == EditorPieceKind.Coin)
            {
                if (above > MaxCoinHeight) problems.Add(new(it.Id, EditorTexts.Format("check.coinHigh", it.Name, MaxCoinHeight)));
                else if (above < -HeightTolerance) problems.Add(new(it.Id, EditorTexts.Format("check.sunk", it.Name)));
            }
            else if (above > HeightTolerance) problems.Add(new(it.Id, EditorTexts.Format("check.floating", it.Name)));
            else if (above < -HeightTolerance) problems.Add(new(it.Id, EditorTexts.Format("check.sunk", it.Name)));
        }
    }

    /// <summary>The table or bridge whose top lies under the point (x, z); the highest when several do.</summary>
    public static EditorItem? SupportUnder(IReadOnlyList<EditorItem> items, Vector2 point)
    {
        EditorItem? best = null;
        foreach (var s in items)
        {
            var sp = EditorPalette.Find(s.Template);
            if (sp is null || sp.Kind is not (EditorPieceKind.Table or EditorPieceKind.Bridge)) continue;
            if (!EditorShapes.Covers(s, sp, point)) continue;
            if (best is null || s.Position.Y > best.Position.Y) best = s;
        }
        return best;
    }

    static bool Collides(EditorPieceKind a, EditorPieceKind b) =>
        (a == EditorPieceKind.Table && b == EditorPieceKind.Table)
        || (a == EditorPieceKind.Solid && b is EditorPieceKind.Solid or EditorPieceKind.Start)
        || (b == EditorPieceKind.Solid && a == EditorPieceKind.Start);

    static void CheckOverlaps(IReadOnlyList<EditorItem> items, List<EditorProblem> problems)
    {
        // Only tables, solid pieces and the start pad can collide: gather those and their boxes once.
        var solid = new List<(EditorItem Item, EditorPiece Piece, Vector3 Min, Vector3 Max)>();
        foreach (var it in items)
            if (EditorPalette.Find(it.Template) is { Kind: EditorPieceKind.Table or EditorPieceKind.Solid or EditorPieceKind.Start } p)
            {
                EditorShapes.WorldBox(it, p, out var min, out var max);
                solid.Add((it, p, min, max));
            }
        for (int i = 0; i < solid.Count; i++)
            for (int j = i + 1; j < solid.Count; j++)
            {
                var (a, pa, amin, amax) = solid[i];
                var (b, pb, bmin, bmax) = solid[j];
                if (!Collides(pa.Kind, pb.Kind)) continue;
                if (amax.X <= bmin.X || bmax.X <= amin.X || amax.Z <= bmin.Z || bmax.Z <= amin.Z) continue;
                if (!EditorShapes.Overlap(a, pa, b, pb, OverlapInset)) continue;
                problems.Add(new(b.Id, EditorTexts.Format("check.overlap", b.Name, a.Name)));
            }
    }

    static void CheckRoom(IReadOnlyList<EditorItem> items, List<EditorProblem> problems)
    {
        foreach (var it in items)
        {
            if (EditorPalette.Find(it.Template) is not { } p) continue;
            EditorShapes.WorldBox(it, p, out var min, out var max);
            if (min.X < RoomMin.X || min.Z < RoomMin.Y || max.X > RoomMax.X || max.Z > RoomMax.Y)
                problems.Add(new(it.Id, EditorTexts.Format("check.outsideRoom", it.Name)));
        }
    }
}

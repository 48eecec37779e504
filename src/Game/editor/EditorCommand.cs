/// <summary>
/// One undoable edit: the items it adds, removes or changes (each as its value before and after, with the place in
/// the level's list), and the level's name and moves before and after when it changes those.
/// </summary>
public sealed class EditorCommand
{
    public readonly record struct Change(int Index, EditorItem? Before, EditorItem? After);

    public readonly List<Change> Changes = new();
    public (string Name, int TryMove)? PropsBefore, PropsAfter;

    public bool IsEmpty => Changes.Count == 0 && PropsBefore is null;

    public EditorCommand Add(int index, EditorItem item) { Changes.Add(new Change(index, null, item)); return this; }
    public EditorCommand Remove(int index, EditorItem item) { Changes.Add(new Change(index, item, null)); return this; }
    public EditorCommand Replace(int index, EditorItem before, EditorItem after)
    {
        if (before != after) Changes.Add(new Change(index, before, after));
        return this;
    }

    internal void Apply(EditorLevel level, bool forward)
    {
        if (forward)
        {
            foreach (var c in Changes) Step(level, c.Index, c.Before, c.After);
            if (PropsAfter is { } p) level.SetProps(p.Name, p.TryMove);
        }
        else
        {
            for (int i = Changes.Count - 1; i >= 0; i--) Step(level, Changes[i].Index, Changes[i].After, Changes[i].Before);
            if (PropsBefore is { } p) level.SetProps(p.Name, p.TryMove);
        }
    }

    static void Step(EditorLevel level, int index, EditorItem? from, EditorItem? to)
    {
        if (from is null) level.Insert(index, to!);
        else if (to is null) level.Remove(from.Id);
        else level.Replace(to);
    }
}

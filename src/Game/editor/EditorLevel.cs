using System.Globalization;

/// <summary>
/// A level as the editor holds it: its name, its moves allowance and its placed pieces in document order. Changed
/// only through <see cref="EditorHistory"/> (and loading), which bumps <see cref="Revision"/>; a proof made at an
/// older revision is stale.
/// </summary>
public sealed class EditorLevel
{
    public const int MinTryMove = 1, MaxTryMove = 99;
    public const int MaxNameLength = 40;

    readonly List<EditorItem> m_items = new();
    int m_nextId = 1;

    public string Name { get; private set; } = "";
    public int TryMove { get; private set; } = 5;
    public IReadOnlyList<EditorItem> Items => m_items;
    /// <summary>Bumped by every change; a proof or a saved copy remembers the revision it was made from.</summary>
    public int Revision { get; private set; }

    /// <summary>What an authored level carries beside its pieces and the editor keeps as written: its camera intro
    /// (the MapLevel's path field and the objects it names). Null when it has none.</summary>
    public string? DebutCamPathJson { get; set; }
    /// <summary>The few words the level select shows under an authored level's number; empty when it has none.</summary>
    public string ShortName { get; set; } = "";
    public List<string> ExtraChildrenJson { get; } = new();

    /// <summary>Raised after each change with the item before and after (null before: added; null after: removed).</summary>
    public event Action<EditorItem?, EditorItem?>? ItemChanged;
    /// <summary>Raised when the whole level is replaced (opened, new).</summary>
    public event Action? Reloaded;
    public event Action? PropsChanged;

    public EditorLevel(string name = "", int tryMove = 5) { Name = name; TryMove = Math.Clamp(tryMove, MinTryMove, MaxTryMove); }

    public int NewId() => m_nextId++;

    public int IndexOf(int id)
    {
        for (int i = 0; i < m_items.Count; i++) if (m_items[i].Id == id) return i;
        return -1;
    }

    public EditorItem? Find(int id)
    {
        int i = IndexOf(id);
        return i < 0 ? null : m_items[i];
    }

    public EditorItem? FindByName(string name)
    {
        foreach (var it in m_items) if (it.Name == name) return it;
        return null;
    }

    /// <summary>A name no item carries yet: <paramref name="prefix"/> followed by the lowest free number.</summary>
    public string FreeName(string prefix, ICollection<string>? alsoTaken = null)
    {
        for (int n = 0; ; n++)
        {
            string name = prefix + n.ToString(CultureInfo.InvariantCulture);
            if (FindByName(name) is null && (alsoTaken is null || !alsoTaken.Contains(name))) return name;
        }
    }

    /// <summary>Replaces everything (opening a file, a new level); the history is the caller's to clear.</summary>
    public void Load(string name, int tryMove, IEnumerable<EditorItem> items, string? debutCamPath = null, IEnumerable<string>? extraChildren = null)
    {
        Name = name;
        TryMove = Math.Clamp(tryMove, MinTryMove, MaxTryMove);
        m_items.Clear();
        m_nextId = 1;
        foreach (var it in items)
        {
            m_items.Add(it);
            m_nextId = Math.Max(m_nextId, it.Id + 1);
        }
        DebutCamPathJson = debutCamPath;
        ExtraChildrenJson.Clear();
        if (extraChildren is not null) ExtraChildrenJson.AddRange(extraChildren);
        Revision++;
        Reloaded?.Invoke();
    }

    internal void SetProps(string name, int tryMove)
    {
        Name = name;
        TryMove = Math.Clamp(tryMove, MinTryMove, MaxTryMove);
        Revision++;
        PropsChanged?.Invoke();
    }

    internal void Insert(int index, EditorItem item)
    {
        m_items.Insert(Math.Clamp(index, 0, m_items.Count), item);
        m_nextId = Math.Max(m_nextId, item.Id + 1);
        Revision++;
        ItemChanged?.Invoke(null, item);
    }

    internal void Remove(int id)
    {
        int i = IndexOf(id);
        if (i < 0) return;
        var before = m_items[i];
        m_items.RemoveAt(i);
        Revision++;
        ItemChanged?.Invoke(before, null);
    }

    internal void Replace(EditorItem item)
    {
        int i = IndexOf(item.Id);
        if (i < 0) return;
        var before = m_items[i];
        m_items[i] = item;
        Revision++;
        ItemChanged?.Invoke(before, item);
    }
}

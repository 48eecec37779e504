/// <summary>The undo and redo stacks of one level being edited. Every edit goes through <see cref="Do"/>.</summary>
public sealed class EditorHistory
{
    /// <summary>Old edits beyond this many are forgotten.</summary>
    public const int Limit = 1000;

    readonly List<EditorCommand> m_undo = new(), m_redo = new();
    readonly EditorLevel m_level;

    public EditorHistory(EditorLevel level) => m_level = level;

    public bool CanUndo => m_undo.Count > 0;
    public bool CanRedo => m_redo.Count > 0;
    public int UndoCount => m_undo.Count;

    /// <summary>Applies <paramref name="command"/> and makes it the one Undo takes back; an empty one does nothing.</summary>
    public bool Do(EditorCommand command)
    {
        if (command.IsEmpty) return false;
        command.Apply(m_level, forward: true);
        m_undo.Add(command);
        if (m_undo.Count > Limit) m_undo.RemoveAt(0);
        m_redo.Clear();
        return true;
    }

    public bool Undo()
    {
        if (m_undo.Count == 0) return false;
        var c = m_undo[^1];
        m_undo.RemoveAt(m_undo.Count - 1);
        c.Apply(m_level, forward: false);
        m_redo.Add(c);
        return true;
    }

    public bool Redo()
    {
        if (m_redo.Count == 0) return false;
        var c = m_redo[^1];
        m_redo.RemoveAt(m_redo.Count - 1);
        c.Apply(m_level, forward: true);
        m_undo.Add(c);
        return true;
    }

    public void Clear() { m_undo.Clear(); m_redo.Clear(); }
}

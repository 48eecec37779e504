using System.Numerics;
using Tabletop.Engine;

/// <summary>
/// The level being edited, on the table: one instance of each item's course template under one root, kept in step
/// with the level (an item that changes is built again, so a moved train track runs its new loop), the selection
/// outlined, and a ghost of the piece being placed.
/// </summary>
public class EditorView : Behaviour
{
    [Serialized] internal OutlineEffect? m_outline;

    readonly Dictionary<int, SceneObject> m_objects = new();
    readonly List<SceneObject> m_outlined = new();
    EditorLevel? m_level;
    SceneObject? m_ghost;
    string? m_ghostTemplate;

    public int Count => m_objects.Count;

    public SceneObject? ObjectOf(int id) => m_objects.TryGetValue(id, out var o) && o.Exists() ? o : null;

    public void Bind(EditorLevel level)
    {
        if (m_level is not null) { m_level.ItemChanged -= OnItemChanged; m_level.Reloaded -= Rebuild; }
        m_level = level;
        level.ItemChanged += OnItemChanged;
        level.Reloaded += Rebuild;
        Rebuild();
    }

    protected override void OnDestroy()
    {
        if (m_level is not null) { m_level.ItemChanged -= OnItemChanged; m_level.Reloaded -= Rebuild; }
    }

    void Rebuild()
    {
        foreach (var o in m_objects.Values) EngineObject.Destroy(o);
        m_objects.Clear();
        if (m_level is null) return;
        foreach (var it in m_level.Items) Build(it);
    }

    void OnItemChanged(EditorItem? before, EditorItem? after)
    {
        if (before is not null && m_objects.Remove(before.Id, out var old)) EngineObject.Destroy(old);
        if (after is not null) Build(after);
    }

    void Build(EditorItem it)
    {
        var proto = Resources.Load(it.Template);
        if (proto is null) return;
        var o = EngineObject.Instantiate(proto, Transform);
        o.Name = it.Name;
        o.Transform.SetPositionAndRotation(it.Position, it.Rotation);
        StandStill(o);
        m_objects[it.Id] = o;
    }

    static readonly System.Reflection.Assembly s_game = typeof(EditorView).Assembly;
    readonly List<Behaviour> m_behaviours = new();
    readonly List<Transform> m_transforms = new();

    /// <summary>
    /// A piece stands as it is at the level's start: its own behaviours (spinning coins, swinging hammers, trains,
    /// rising blocks, fans) and its colliders are switched off and the motion they started is stopped. Pieces are placed against where
    /// they begin, and a course of 2,000 costs nothing while it is edited; a play-test shows it moving.
    /// </summary>
    void StandStill(SceneObject o)
    {
        m_behaviours.Clear();
        o.GetComponentsInChildren(m_behaviours, includeInactive: true);
        foreach (var b in m_behaviours)
            if (b.GetType().Assembly == s_game || b is Collider) b.Enabled = false;
        m_transforms.Clear();
        o.GetComponentsInChildren(m_transforms, includeInactive: true);
        foreach (var t in m_transforms) t.KillTweens(false);
        m_behaviours.Clear();
        m_transforms.Clear();
    }

    /// <summary>Shows an item somewhere else without changing the level (while it is dragged).</summary>
    public void Preview(int id, Vector3 position, float yaw)
    {
        if (ObjectOf(id) is { } o) o.Transform.SetPositionAndRotation(position, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * (MathF.PI / 180f)));
    }

    /// <summary>Puts every item back where the level has it (a drag given up).</summary>
    public void ResetPreview()
    {
        if (m_level is null) return;
        foreach (var it in m_level.Items)
            if (ObjectOf(it.Id) is { } o) o.Transform.SetPositionAndRotation(it.Position, it.Rotation);
    }

    /// <summary>Outlines the selected items (in the order of the level; no work when nothing changed).</summary>
    public void ShowSelection(HashSet<int> selection)
    {
        if (!m_outline.Exists()) return;
        var targets = m_outline!.Targets;
        targets.Clear();
        if (m_level is not null)
            foreach (var it in m_level.Items)
                if (selection.Contains(it.Id) && ObjectOf(it.Id) is { } o) targets.Add(o);
        if (m_ghost.Exists() && m_ghost!.ActiveSelf) targets.Add(m_ghost);
        m_outline.Enabled = targets.Count > 0;
    }

    /// <summary>The piece about to be placed, following the pointer; null hides it.</summary>
    public void ShowGhost(string? template, Vector3 position, float yaw)
    {
        if (template is null)
        {
            if (m_ghost.Exists()) m_ghost!.SetActive(false);
            return;
        }
        if (m_ghostTemplate != template || !m_ghost.Exists())
        {
            if (m_ghost.Exists()) EngineObject.Destroy(m_ghost);
            var proto = Resources.Load(template);
            if (proto is null) return;
            m_ghost = EngineObject.Instantiate(proto, Transform);
            m_ghost.Name = "Ghost";
            StandStill(m_ghost);
            m_ghostTemplate = template;
        }
        m_ghost!.SetActive(true);
        m_ghost.Transform.SetPositionAndRotation(position, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * (MathF.PI / 180f)));
    }

    public bool GhostShown => m_ghost.Exists() && m_ghost!.ActiveSelf;
}

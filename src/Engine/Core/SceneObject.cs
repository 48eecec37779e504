/*
 * Binds a name, a tag and an active flag to one transform and an ordered component list, and
 * answers lookups by component type. The object holds no child list of its own, so searches up and
 * down the tree go through the transform's links. Construction wires the transform first and only
 * then hands a live object to GameLoop; a prototype stays detached until it is brought in, for
 * example by being parented under a live object. Additions to the component list bump
 * Transform.s_shape, which tells holders of shape-based results that these are stale.
 */
namespace Tabletop.Engine;

/// <summary>An object in the scene: name, tag, layer, active flag, a transform and ordered components.</summary>
public sealed class SceneObject : EngineObject
{
    public string Name;
    public string Tag = "Untagged";
    /// <summary>Render and physics layer index (0..31); see <see cref="Layers"/>.</summary>
    public int Layer;
    public readonly Transform Transform;
    internal readonly List<Component> m_components = new(4);
    internal bool m_activeSelf = true;
    internal bool m_activeInHierarchy;
    /// <summary>
    /// MarkPersistent sets this on the root alone, so a child's own flag doesn't tell whether its
    /// tree is kept.
    /// </summary>
    internal bool m_persistent;
    /// <summary>True once attached to the live scene (not a detached prototype).</summary>
    internal bool m_inScene;

    public SceneObject(string name = "Object") : this(name, true) { }

    internal SceneObject(string name, bool addToScene, Type? transformType = null)
        : this(name, transformType is null || transformType == typeof(Transform)
            ? new Transform()
            : (Transform)Activator.CreateInstance(transformType, nonPublic: true)!)
    {
        // Runs after the chained constructor, so GameLoop receives an object whose transform is
        // already attached and listed.
        if (addToScene) GameLoop.BringIntoScene(this);
    }

    /// <summary>A detached object around a fresh transform (copies made by <see cref="Cloner"/>).</summary>
    internal SceneObject(string name, Transform transform)
    {
        Name = name;
        Transform = transform;
        Transform.AttachTo(this);
        // The transform goes in first, so it precedes every added component in lookups;
        // GameLoop.ComponentAdded is not called for it.
        m_components.Add(Transform);
        Transform.s_shape++;
    }

    /// <summary>Creates an object that lives outside the scene until instantiated (a template prototype).</summary>
    public static SceneObject CreatePrototype(string name) => new(name, false);

    /// <summary>A live object whose transform is a subclass (e.g. a UI rectangle).</summary>
    public static SceneObject Create<TTransform>(string name) where TTransform : Transform, new() => new(name, true, typeof(TTransform));

    public static SceneObject CreatePrototype<TTransform>(string name) where TTransform : Transform, new() => new(name, false, typeof(TTransform));

    public bool ActiveSelf => m_activeSelf;
    public bool ActiveInHierarchy => m_activeInHierarchy;
    public bool IsPrototype => !m_inScene;
    public bool Persistent => m_persistent;
    public IReadOnlyList<Component> Components => m_components;

    public bool CompareTag(string tag) => Tag == tag;

    public void SetActive(bool active)
    {
        // Setting the current value again costs no refresh, and a destroyed object keeps its last
        // state.
        if (m_destroyed || m_activeSelf == active) return;
        m_activeSelf = active;
        GameLoop.RefreshActive(this);
    }

    /// <summary>Keeps this root object (and its tree) alive across scene loads.</summary>
    public void MarkPersistent()
    {
        var root = Transform.Root.SceneObject;
        root.m_persistent = true;
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        // The constructor has already supplied the transform, so a plain second one is refused.
        // The type also needs a public parameterless constructor, or CreateInstance throws.
        if (!typeof(Component).IsAssignableFrom(type) || type == typeof(Transform))
            throw new ArgumentException($"{type.Name} is not a component type that can be added");
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    internal Component AddComponent(Component c)
    {
        // The owner is set before the component is listed and announced, so GameLoop never gets
        // one without its object. On a prototype the announcement is skipped.
        c.AttachTo(this);
        m_components.Add(c);
        Transform.s_shape++;
        if (m_inScene) GameLoop.ComponentAdded(c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        // List order decides: with two matches, the one added earlier wins unless it is destroyed.
        // T may be an interface.
        foreach (var c in m_components)
            if (c is T t && !c.m_destroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in m_components)
            if (type.IsInstanceOfType(c) && !c.m_destroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    /// <summary>
    /// Appends without clearing, which lets GetComponentsInChildren gather a whole tree into one
    /// list; a caller reusing a list must empty it first.
    /// </summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in m_components)
            if (c is T t && !c.m_destroyed) results.Add(t);
    }

    public T[] GetComponents<T>() where T : class
    {
        var l = new List<T>();
        GetComponents(l);
        return l.ToArray();
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive live object ends the search for its whole subtree. Detached objects are
        // exempt, since m_activeInHierarchy starts false and would otherwise hide everything in a
        // prototype.
        if (!includeInactive && !m_activeInHierarchy && m_inScene) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        // Depth first: the first child's entire subtree is searched before the second child, so a
        // deep match there beats a shallower one in a later sibling.
        foreach (var child in Transform.m_children)
        {
            var r = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (r is not null) return r;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var l = new List<T>();
        GetComponentsInChildren(l, includeInactive);
        return l.ToArray();
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !m_activeInHierarchy && m_inScene) return;
        GetComponents(results);
        foreach (var child in Transform.m_children)
            child.SceneObject.GetComponentsInChildren(results, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // Starts at this object itself and ignores active state, unlike the downward searches.
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    public override string ToString() => Name;
}

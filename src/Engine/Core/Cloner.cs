using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Tabletop.Engine;

/// <summary>
/// Deep copy of object trees. Components are rebuilt with their constructors and then get their authored
/// fields copied: references into the copied tree point at the copies, references outside it stay,
/// assets are shared, lists and arrays are copied, plain data classes are copied deeply.
/// </summary>
public static class Cloner
{
    public static SceneObject Instantiate(SceneObject original, Transform? parent, bool worldPositionStays)
    {
        var copy = CloneTree(original);
        var t = copy.Transform;
        if (parent is null || worldPositionStays)
            t.SetLocalPositionAndRotation(original.Transform.Position, original.Transform.Rotation);
        if (parent is null) GameLoop.BringIntoScene(copy);
        else t.SetParent(parent, worldPositionStays); // joins the scene when the parent is live
        return copy;
    }

    /// <summary>A detached copy (a template built from another template). Not part of the scene.</summary>
    public static SceneObject ClonePrototype(SceneObject original) => CloneTree(original);

    /// <summary>The copy of a component of a copied root object: same position in the component list.</summary>
    internal static Component FindCounterpart(Component original, SceneObject copyRoot) =>
        copyRoot.m_components[original.SceneObject.m_components.IndexOf(original)];

    static SceneObject CloneTree(SceneObject original)
    {
        var map = TakeMap(CountEntries(original));
        try
        {
            var copy = CreateShells(original, null, map);
            CopyFields(original, map);
            return copy;
        }
        finally { GiveBack(map); }
    }

    // Copy maps are reused (a scene load copies dozens of trees): one per copy in progress, since a constructor or a
    // copy callback may copy another tree meanwhile. A map only ever answers lookups within its own copy.
    [ThreadStatic] static Stack<Dictionary<object, object>>? s_maps;

    static Dictionary<object, object> TakeMap(int entries)
    {
        var maps = s_maps ??= new Stack<Dictionary<object, object>>();
        if (!maps.TryPop(out var map)) return new Dictionary<object, object>(entries, ReferenceEqualityComparer.Instance);
        map.EnsureCapacity(entries);
        return map;
    }

    static void GiveBack(Dictionary<object, object> map)
    {
        map.Clear();
        // A very large tree's map is not kept: it would hold its size for the rest of the process.
        if (map.Count == 0 && map.EnsureCapacity(0) <= MaxKeptMap) (s_maps ??= new()).Push(map);
    }

    const int MaxKeptMap = 4096;

    /// <summary>Objects, transforms and components of a tree: sizes the copy map so it never regrows.</summary>
    static int CountEntries(SceneObject o)
    {
        int n = 1 + o.m_components.Count;
        foreach (var child in o.Transform.m_children) n += CountEntries(child.SceneObject);
        return n;
    }

    static SceneObject CreateShells(SceneObject o, Transform? parent, Dictionary<object, object> map)
    {
        var tt = o.Transform.GetType();
        var c = tt == typeof(Transform)
            ? new SceneObject(o.Name, addToScene: false)
            : new SceneObject(o.Name, (Transform)PlanOf(o.Transform).Create());
        c.Tag = o.Tag;
        c.Layer = o.Layer;
        c.m_activeSelf = o.m_activeSelf;
        map[o] = c;
        map[o.Transform] = c.Transform;
        c.Transform.SetLocalPositionAndRotation(o.Transform.LocalPosition, o.Transform.LocalRotation);
        c.Transform.LocalScale = o.Transform.LocalScale;
        if (parent is not null)
        {
            c.Transform.m_parent = parent;
            Transform.s_shape++;
            parent.m_children.Add(c.Transform);
        }
        foreach (var comp in o.m_components)
        {
            if (comp is Transform || comp.m_destroyed) continue;
            var nc = (Component)PlanOf(comp).Create();
            nc.AttachTo(c, comp.m_hooks);
            c.m_components.Add(nc);
            Transform.s_shape++;
            map[comp] = nc;
        }
        foreach (var child in o.Transform.m_children)
            if (!child.m_destroyed) CreateShells(child.SceneObject, c.Transform, map);
        return c;
    }

    static ClonePlan PlanOf(Component c) => c.m_clonePlan ??= ClonePlan.Of(c.GetType());

    static void CopyFields(SceneObject o, Dictionary<object, object> map)
    {
        // A transform subclass carries authored fields of its own (e.g. UI rectangles).
        if (o.Transform.GetType() != typeof(Transform))
        {
            var nt = map[o.Transform];
            PlanOf(o.Transform).Copy(o.Transform, nt, map);
            if (nt is ICloneCallback tcb) tcb.OnCloned(o.Transform);
        }
        foreach (var comp in o.m_components)
        {
            if (comp is Transform || comp.m_destroyed) continue;
            var nc = map[comp];
            PlanOf(comp).Copy(comp, nc, map);
            if (nc is ICloneCallback cb) cb.OnCloned(comp);
        }
        foreach (var child in o.Transform.m_children)
            if (!child.m_destroyed) CopyFields(child.SceneObject, map);
    }

    /// <summary>The copy of one field value: shared, remapped into the copied tree, or copied deeply.</summary>
    internal static object? CopyValue(object? v, Dictionary<object, object> map)
    {
        if (v is null) return null;
        var t = v.GetType();
        if (t.IsValueType || v is string || v is Type) return v;
        if (v is EngineObject eo) return map.TryGetValue(eo, out var m) ? m : eo;
        if (v is IAsset || v is Delegate) return v;
        if (map.TryGetValue(v, out var seen)) return seen;
        if (v is Array || t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>) || IsPlainData(t))
            return ClonePlan.Of(t).Clone(v, map);
        // Runtime-only objects (dictionaries, native handles) are shared rather than guessed at.
        return v;
    }

    /// <summary>A reference to an engine object: the copy when it lies inside the copied tree.</summary>
    internal static T? Remap<T>(T? v, Dictionary<object, object> map) where T : class =>
        v is not null && map.TryGetValue(v, out var m) ? (T)m : v;

    static bool IsPlainData(Type t) =>
        t.IsClass && !(t.Namespace?.StartsWith("System", StringComparison.Ordinal) ?? false) && !typeof(IEnumerable).IsAssignableFrom(t);

    static readonly Dictionary<Type, FieldInfo[]> s_fields = new();

    /// <summary>The authored fields of a type: public ones not marked [RuntimeOnly], and any marked [Serialized].</summary>
    public static FieldInfo[] FieldsOf(Type type)
    {
        lock (s_fields)
        {
            if (s_fields.TryGetValue(type, out var cached)) return cached;
            var list = new List<FieldInfo>();
            for (var t = type; t is not null && t != typeof(Component) && t != typeof(object) && t != typeof(EngineObject); t = t.BaseType)
            {
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (f.IsInitOnly || f.IsLiteral) continue;
                    if (f.IsDefined(typeof(CompilerGeneratedAttribute))) continue;
                    bool authored = f.IsPublic ? !f.IsDefined(typeof(RuntimeOnlyAttribute)) : f.IsDefined(typeof(SerializedAttribute));
                    if (authored) list.Add(f);
                }
            }
            var arr = list.ToArray();
            s_fields[type] = arr;
            return arr;
        }
    }
}

/// <summary>Components that hold runtime state derived from authored fields can rebuild it after a copy.</summary>
public interface ICloneCallback
{
    void OnCloned(Component original);
}

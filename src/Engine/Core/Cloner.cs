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
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CreateShells(original, null, map);
        CopyFields(original, map);
        return copy;
    }

    static SceneObject CreateShells(SceneObject o, Transform? parent, Dictionary<object, object> map)
    {
        var c = new SceneObject(o.Name, addToScene: false, o.Transform.GetType())
        {
            Tag = o.Tag,
            Layer = o.Layer,
        };
        c.m_activeSelf = o.m_activeSelf;
        map[o] = c;
        map[o.Transform] = c.Transform;
        c.Transform.SetLocalPositionAndRotation(o.Transform.LocalPosition, o.Transform.LocalRotation);
        c.Transform.LocalScale = o.Transform.LocalScale;
        if (parent is not null)
        {
            c.Transform.m_parent = parent;
            parent.m_children.Add(c.Transform);
        }
        foreach (var comp in o.m_components)
        {
            if (comp is Transform || comp.m_destroyed) continue;
            var nc = (Component)(Activator.CreateInstance(comp.GetType(), nonPublic: true)
                ?? throw new InvalidOperationException($"cannot create {comp.GetType().Name}"));
            nc.AttachTo(c);
            c.m_components.Add(nc);
            map[comp] = nc;
        }
        foreach (var child in o.Transform.m_children)
            if (!child.m_destroyed) CreateShells(child.SceneObject, c.Transform, map);
        return c;
    }

    static void CopyFields(SceneObject o, Dictionary<object, object> map)
    {
        // A transform subclass carries authored fields of its own (e.g. UI rectangles).
        if (o.Transform.GetType() != typeof(Transform))
        {
            var nt = map[o.Transform];
            foreach (var f in FieldsOf(o.Transform.GetType()))
                f.SetValue(nt, CopyValue(f.GetValue(o.Transform), f.FieldType, map));
            if (nt is ICloneCallback tcb) tcb.OnCloned(o.Transform);
        }
        foreach (var comp in o.m_components)
        {
            if (comp is Transform || comp.m_destroyed) continue;
            var nc = map[comp];
            foreach (var f in FieldsOf(comp.GetType()))
                f.SetValue(nc, CopyValue(f.GetValue(comp), f.FieldType, map));
            if (nc is ICloneCallback cb) cb.OnCloned((Component)comp);
        }
        foreach (var child in o.Transform.m_children)
            if (!child.m_destroyed) CopyFields(child.SceneObject, map);
    }

    static object? CopyValue(object? v, Type declared, Dictionary<object, object> map)
    {
        if (v is null) return null;
        var t = v.GetType();
        if (t.IsValueType || v is string || v is Type) return v;
        if (v is EngineObject eo) return map.TryGetValue(eo, out var m) ? m : eo;
        if (v is IAsset || v is Delegate) return v;
        if (map.TryGetValue(v, out var seen)) return seen;
        if (v is Array arr)
        {
            var et = t.GetElementType()!;
            var na = Array.CreateInstance(et, arr.Length);
            map[v] = na;
            for (int i = 0; i < arr.Length; i++) na.SetValue(CopyValue(arr.GetValue(i), et, map), i);
            return na;
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var et = t.GetGenericArguments()[0];
            var src = (IList)v;
            var nl = (IList)Activator.CreateInstance(t, src.Count)!;
            map[v] = nl;
            foreach (var item in src) nl.Add(CopyValue(item, et, map));
            return nl;
        }
        if (IsPlainData(t))
        {
            var n = t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is not null
                ? Activator.CreateInstance(t, nonPublic: true)!
                : RuntimeHelpers.GetUninitializedObject(t);
            map[v] = n;
            foreach (var f in FieldsOf(t)) f.SetValue(n, CopyValue(f.GetValue(v), f.FieldType, map));
            return n;
        }
        // Runtime-only objects (dictionaries, native handles) are shared rather than guessed at.
        return v;
    }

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

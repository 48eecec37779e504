using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Tabletop.Engine;

/// <summary>
/// How to copy one type, compiled once: a constructor call and a field-by-field copy without reflection
/// per field. Plain values are assigned, references to engine objects are remapped into the copied tree,
/// and everything else goes through <see cref="Cloner.CopyValue"/> (lists, arrays, data records).
/// </summary>
internal sealed class ClonePlan
{
    static readonly ConcurrentDictionary<Type, ClonePlan> s_plans = new();
    static readonly MethodInfo s_copyValue = typeof(Cloner).GetMethod(nameof(Cloner.CopyValue), BindingFlags.Static | BindingFlags.NonPublic)!;
    static readonly MethodInfo s_remap = typeof(Cloner).GetMethod(nameof(Cloner.Remap), BindingFlags.Static | BindingFlags.NonPublic)!;
    static readonly MethodInfo s_cloneArray = typeof(ClonePlan).GetMethod(nameof(CloneArray), BindingFlags.Static | BindingFlags.NonPublic)!;
    static readonly MethodInfo s_cloneList = typeof(ClonePlan).GetMethod(nameof(CloneList), BindingFlags.Static | BindingFlags.NonPublic)!;

    readonly Type m_type;
    readonly Func<object>? m_create;
    readonly Action<object, object, Dictionary<object, object>> m_copy;
    readonly Func<object, Dictionary<object, object>, object>? m_clone;

    // Read for every component and value copied: lock-free reads (two threads may build a plan; one is kept).
    public static ClonePlan Of(Type t) => s_plans.TryGetValue(t, out var p) ? p : s_plans.GetOrAdd(t, static t => new ClonePlan(t));

    ClonePlan(Type t)
    {
        m_type = t;
        if (t.IsArray)
        {
            m_copy = static (_, _, _) => { };
            // Rank 1 gets a loop typed to the element; higher ranks use Array.Clone, which copies
            // elements by assignment, so reference elements stay shared.
            m_clone = t.GetArrayRank() == 1
                ? s_cloneArray.MakeGenericMethod(t.GetElementType()!).CreateDelegate<Func<object, Dictionary<object, object>, object>>()
                : static (v, _) => ((Array)v).Clone();
            return;
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            m_copy = static (_, _, _) => { };
            m_clone = s_cloneList.MakeGenericMethod(t.GetGenericArguments()[0]).CreateDelegate<Func<object, Dictionary<object, object>, object>>();
            return;
        }
        // Private parameterless constructors count too. Without one m_create stays null: Create
        // throws, while CloneData still works.
        var ctor = t.IsAbstract ? null : t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        if (ctor is not null)
            m_create = Expression.Lambda<Func<object>>(Expression.Convert(Expression.New(ctor), typeof(object))).Compile();
        m_copy = CompileCopy(t);
        if (t.IsClass && !t.IsAbstract) m_clone = CloneData;
    }

    /// <summary>A fresh instance made by the parameterless constructor.</summary>
    public object Create() => m_create is not null ? m_create() : throw new InvalidOperationException($"cannot create {m_type.Name}");

    /// <summary>Copies the authored fields of <paramref name="source"/> onto <paramref name="target"/>.</summary>
    public void Copy(object source, object target, Dictionary<object, object> map) => m_copy(source, target, map);

    /// <summary>A deep copy of a list, an array or a data record, recorded in the map before its contents.</summary>
    public object Clone(object source, Dictionary<object, object> map) => m_clone is not null ? m_clone(source, map) : source;

    /// <summary>
    /// Without a parameterless constructor the object is allocated raw: no constructor or field
    /// initialiser runs, and fields outside FieldsOf stay at their defaults. The map entry precedes
    /// the field copy so that a record pointing back to itself gets the new object instead of
    /// recursing forever.
    /// </summary>
    object CloneData(object v, Dictionary<object, object> map)
    {
        var n = m_create is not null ? m_create() : RuntimeHelpers.GetUninitializedObject(m_type);
        map[v] = n;
        m_copy(v, n, map);
        return n;
    }

    /// <summary>Values copied by assignment: value types, strings, types, delegates and shared assets.</summary>
    static bool Shared(Type t) =>
        t.IsValueType || t == typeof(string) || typeof(Type).IsAssignableFrom(t) || typeof(Delegate).IsAssignableFrom(t)
        || typeof(IAsset).IsAssignableFrom(t) && !typeof(EngineObject).IsAssignableFrom(t);

    static Action<object, object, Dictionary<object, object>> CompileCopy(Type t)
    {
        var fields = Cloner.FieldsOf(t);
        if (fields.Length == 0) return static (_, _, _) => { };
        var s = Expression.Parameter(typeof(object), "source");
        var d = Expression.Parameter(typeof(object), "target");
        var map = Expression.Parameter(typeof(Dictionary<object, object>), "map");
        var src = Expression.Variable(t, "src");
        var dst = Expression.Variable(t, "dst");
        var body = new List<Expression> { Expression.Assign(src, Expression.Convert(s, t)), Expression.Assign(dst, Expression.Convert(d, t)) };
        foreach (var f in fields)
        {
            var ft = f.FieldType;
            Expression read = Expression.Field(src, f);
            // The declared field type picks the cheapest form: dst.F = src.F, a typed Remap, or a
            // boxed CopyValue that decides by runtime type. An engine object held in a field
            // declared as object is therefore still remapped.
            Expression value = Shared(ft) ? read
                : typeof(EngineObject).IsAssignableFrom(ft) ? Expression.Call(s_remap.MakeGenericMethod(ft), read, map)
                : Expression.Convert(Expression.Call(s_copyValue, Expression.Convert(read, typeof(object)), map), ft);
            body.Add(Expression.Assign(Expression.Field(dst, f), value));
        }
        return Expression.Lambda<Action<object, object, Dictionary<object, object>>>(
            Expression.Block(new[] { src, dst }, body), s, d, map).Compile();
    }

    static object CloneArray<T>(object v, Dictionary<object, object> map)
    {
        var a = (T[])v;
        var n = new T[a.Length];
        map[v] = n;
        // Null elements stay null, since CopyValue returns null for them. Value types never reach
        // the loop, because Shared accepts them all.
        if (SharedOf<T>.Value) Array.Copy(a, n, a.Length);
        else for (int i = 0; i < a.Length; i++) n[i] = (T)Cloner.CopyValue(a[i], map)!;
        return n;
    }

    static object CloneList<T>(object v, Dictionary<object, object> map)
    {
        var l = (List<T>)v;
        var n = new List<T>(l.Count);
        map[v] = n;
        if (SharedOf<T>.Value) n.AddRange(l);
        else foreach (var x in l) n.Add((T)Cloner.CopyValue(x, map)!);
        return n;
    }

    /// <summary>
    /// Evaluated once per element type, so copying an array or list does not repeat the type tests.
    /// </summary>
    static class SharedOf<T>
    {
        public static readonly bool Value = Shared(typeof(T));
    }
}

/*
 * Indexes the concrete component classes of the given assemblies by simple name at construction,
 * so Find needs only a lookup. Classes that share a name are all kept, and the clash is reported
 * only when a document asks for that name.
 */
using System.Reflection;

namespace Tabletop.Engine;

/// <summary>Component and transform types by simple class name, across the engine and the installed assemblies.</summary>
internal sealed class ComponentTypes
{
    readonly Dictionary<string, List<Type>> m_byName = new(StringComparer.Ordinal);

    public ComponentTypes(IEnumerable<Assembly> assemblies)
    {
        // An assembly passed twice, such as the engine's own, would list its types twice and make
        // every name in it ambiguous.
        foreach (var asm in assemblies.Distinct())
        {
            Type[] types;
            // Types that fail to load appear as null here; the rest of the assembly stays usable.
            try { types = asm.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t is not null).ToArray()!; }
            foreach (var t in types)
            {
                if (t.IsAbstract || t.IsGenericTypeDefinition || !typeof(Component).IsAssignableFrom(t)) continue;
                if (!m_byName.TryGetValue(t.Name, out var list)) m_byName[t.Name] = list = new List<Type>(1);
                list.Add(t);
            }
        }
    }

    /// <summary>A component type (not a transform) or a transform type by name; null with the reason otherwise.</summary>
    public Type? Find(string name, bool transform, out string? reason)
    {
        reason = null;
        if (!m_byName.TryGetValue(name, out var list))
        {
            reason = $"unknown {(transform ? "transform" : "component")} type {Echo.Quote(name)}";
            return null;
        }
        // Filtering comes before counting, so a transform and a plain component may share a name
        // without being ambiguous.
        var fits = list.Where(t => typeof(Transform).IsAssignableFrom(t) == transform).ToList();
        if (fits.Count == 0)
        {
            reason = transform ? $"{Echo.Quote(name)} is not a transform type" : $"{Echo.Quote(name)} is a transform type; set it with transform.type";
            return null;
        }
        if (fits.Count > 1)
        {
            reason = $"component type {Echo.Quote(name)} is ambiguous: {string.Join(", ", fits.Select(t => t.FullName))}";
            return null;
        }
        return fits[0];
    }
}

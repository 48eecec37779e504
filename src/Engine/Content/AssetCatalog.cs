namespace Tabletop.Engine;

/// <summary>
/// Resolves shared assets (meshes, materials, fonts, sprites) named in content documents.
/// Each asset type registers one resolver; documents then name assets by string.
/// </summary>
public static class AssetCatalog
{
    static readonly List<(Type Type, Func<string, object?> Resolve)> s_resolvers = new();

    /// <summary>Registers (or replaces) the resolver for <typeparamref name="T"/>; it returns null for unknown names.</summary>
    public static void Register<T>(Func<string, T?> resolve) where T : class, IAsset
    {
        ArgumentNullException.ThrowIfNull(resolve);
        lock (s_resolvers)
        {
            Unregister(typeof(T));
            s_resolvers.Add((typeof(T), name => resolve(name)));
        }
    }

    public static void Unregister<T>() where T : class, IAsset => Unregister(typeof(T));

    static void Unregister(Type t)
    {
        lock (s_resolvers) s_resolvers.RemoveAll(r => r.Type == t);
    }

    public static bool HasResolver(Type assetType)
    {
        lock (s_resolvers)
            foreach (var r in s_resolvers)
                if (Compatible(r.Type, assetType)) return true;
        return false;
    }

    /// <summary>The asset of type <typeparamref name="T"/> named <paramref name="name"/>, or null.</summary>
    public static T? Get<T>(string name) where T : class, IAsset =>
        TryResolve(typeof(T), name, out var a, out _) ? (T)a! : null;

    /// <summary>
    /// Resolves <paramref name="name"/> for a field of <paramref name="fieldType"/>: the resolver registered for that
    /// exact type first, then any registered for a related type whose result fits the field.
    /// </summary>
    public static bool TryResolve(Type fieldType, string name, out object? asset, out string? reason)
    {
        asset = null; reason = null;
        (Type Type, Func<string, object?> Resolve)[] candidates;
        lock (s_resolvers) candidates = s_resolvers.ToArray();
        bool any = false;
        foreach (var pass in new[] { true, false })
        {
            foreach (var r in candidates)
            {
                if (pass != (r.Type == fieldType) || !Compatible(r.Type, fieldType)) continue;
                any = true;
                object? found;
                try { found = r.Resolve(name); }
                catch (Exception e) { reason = $"the {r.Type.Name} resolver failed for {Echo.Quote(name)}: {Echo.Cut(e.Message, Echo.MaxPathLength)}"; return false; }
                if (found is not null && fieldType.IsInstanceOfType(found)) { asset = found; return true; }
            }
        }
        reason = any ? $"unknown {fieldType.Name} {Echo.Quote(name)}" : $"no asset resolver is registered for {fieldType.Name}";
        return false;
    }

    static bool Compatible(Type registered, Type field) => field.IsAssignableFrom(registered) || registered.IsAssignableFrom(field);

    /// <summary>Drops every resolver (tests).</summary>
    public static void Clear()
    {
        lock (s_resolvers) s_resolvers.Clear();
    }
}

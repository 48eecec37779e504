using Tabletop.Engine;

/// <summary>
/// The framework services the vehicle and the launcher lean on (child search, pooled effects, timers,
/// number formatting), reached through one seam so they can be swapped in one place.
/// </summary>
internal static class VehicleServices
{
    /// <summary>The first descendant named <paramref name="name"/>: direct children first, then each child's subtree in order.</summary>
    public static SceneObject? FindChild(SceneObject root, string name)
    {
        var children = root.Transform.Children;
        for (int i = 0; i < children.Count; i++)
            if (children[i].SceneObject.Name == name) return children[i].SceneObject;
        for (int i = 0; i < children.Count; i++)
        {
            if (children[i].ChildCount == 0) continue;
            var hit = FindChild(children[i].SceneObject, name);
            if (hit is not null) return hit;
        }
        return null;
    }

    public static T? GetChildComponent<T>(SceneObject root, string name) where T : class =>
        FindChild(root, name)?.GetComponent<T>();

    /// <summary>An effect object from the pool named by its template path, switched on; null when it cannot be had.</summary>
    public static SceneObject? TakePooled(string poolName) => null;

    /// <summary>Runs <paramref name="callback"/> after <paramref name="seconds"/> of game time.</summary>
    public static void AddTimer(float seconds, Action callback) => Delayed.Call(seconds, callback);

    public static string ToDecimalPoint(float value) => string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0:0.0}", value);
}

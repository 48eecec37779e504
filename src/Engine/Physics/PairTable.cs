using System.Reflection;
using Jitter2.Collision;

namespace Tabletop.Engine;

/// <summary>
/// Jitter keeps its broad-phase pair set at 16384 slots or more and its narrow phase scans every slot each
/// step: about 20 µs per step even for an empty world. A fresh world gets a smaller table; a scene with more
/// pairs than it holds makes the set grow back to Jitter's own size, so large scenes behave as before.
/// Jitter 2.13.0 is pinned; if its internals differ, the world simply keeps the large table.
/// </summary>
internal static class PairTable
{
    /// <summary>Power of two; holds about half as many pairs before the set grows.</summary>
    public const int Slots = 1024;

    static readonly FieldInfo? s_pairs = typeof(DynamicTree).GetField("potentialPairs", BindingFlags.NonPublic | BindingFlags.Instance);
    static readonly FieldInfo? s_slots = s_pairs?.FieldType.GetField("Slots", BindingFlags.Public | BindingFlags.Instance);
    static bool s_warned;

    /// <summary>Swaps the empty pair set of <paramref name="tree"/> for one of <paramref name="slots"/> slots; false when it could not.</summary>
    public static bool Shrink(DynamicTree tree, int slots = Slots)
    {
        if (slots < 128 || (slots & (slots - 1)) != 0) return false; // pruning sweeps slots / 128 per step
        var (size, count) = tree.HashSetInfo;
        if (count != 0 || size <= slots) return false;
        try
        {
            var set = s_pairs?.GetValue(tree);
            var elem = s_slots?.FieldType.GetElementType();
            if (set is null || elem is null || !elem.IsValueType) { Unsupported("the pair set was not found"); return false; }
            s_slots!.SetValue(set, Array.CreateInstance(elem, slots));
            if (tree.HashSetInfo.Item1 == slots) return true;
            Unsupported("the pair set did not take the new table");
        }
        catch (Exception e) { Unsupported(e.Message); }
        return false;
    }

    static void Unsupported(string why)
    {
        if (s_warned) return;
        s_warned = true;
        Log.Info($"[Physics] - the broad phase keeps its large pair table ({why}); steps cost about 20 µs more.");
    }
}

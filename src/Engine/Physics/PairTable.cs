using System.Reflection;
using Jitter2.Collision;

namespace Tabletop.Engine;

/// <summary>
/// Jitter keeps its broad-phase pair set at 16384 slots or more and its narrow phase scans every slot each
/// step: about 20 µs per step even for an empty world. A fresh world gets a smaller table; a scene with more
/// pairs than it holds makes the set grow back to Jitter's own size, so large scenes behave as before.
/// The package is pinned to exactly <see cref="PinnedVersion"/>; should its internals differ anyway, the world keeps
/// the large table and one warning says so.
/// </summary>
internal static class PairTable
{
    /// <summary>Power of two; holds about half as many pairs before the set grows.</summary>
    public const int Slots = 1024;

    /// <summary>The physics package version whose internals this reads; the project file pins the same.</summary>
    public static readonly Version PinnedVersion = new(2, 13, 0);

    /// <summary>The physics package version that is running.</summary>
    public static Version LoadedVersion { get; } = ReadLoadedVersion();

    // The assembly version stays at the major release; the file version carries the package's.
    static Version ReadLoadedVersion()
    {
        var file = typeof(DynamicTree).Assembly.GetCustomAttribute<System.Reflection.AssemblyFileVersionAttribute>()?.Version;
        return Version.TryParse(file, out var v) ? new Version(v.Major, v.Minor, Math.Max(v.Build, 0)) : new Version();
    }

    static readonly FieldInfo? s_pairs = typeof(DynamicTree).GetField("potentialPairs", BindingFlags.NonPublic | BindingFlags.Instance);

    /// <summary>Swaps the empty pair set of <paramref name="tree"/> for one of <paramref name="slots"/> slots; false when it could not.</summary>
    public static bool Shrink(DynamicTree tree, int slots = Slots) => Shrink(tree, slots, s_pairs);

    internal static bool Shrink(DynamicTree tree, int slots, FieldInfo? pairsField)
    {
        if (slots < 128 || (slots & (slots - 1)) != 0) return false; // pruning sweeps slots / 128 per step
        var (size, count) = tree.HashSetInfo;
        if (count != 0 || size <= slots) return false;
        try
        {
            var set = pairsField?.GetValue(tree);
            var slotsField = pairsField?.FieldType.GetField("Slots", BindingFlags.Public | BindingFlags.Instance);
            var elem = slotsField?.FieldType.GetElementType();
            if (set is null || elem is null || !elem.IsValueType) { Unsupported("the pair set was not found"); return false; }
            slotsField!.SetValue(set, Array.CreateInstance(elem, slots));
            if (tree.HashSetInfo.Item1 == slots) return true;
            Unsupported("the pair set did not take the new table");
        }
        catch (Exception e) { Unsupported(e.Message); }
        return false;
    }

    static void Unsupported(string why)
    {
        // Called once per world, so a changed package shows up once per scene, not once per step.
        Log.Warning($"[Physics] - physics package {LoadedVersion}, expected {PinnedVersion}: "
            + $"the broad phase keeps its large pair table ({why}); steps cost about 20 µs more.");
    }
}

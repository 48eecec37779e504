/*
 * Registers a fixed table of named see-through materials as the module loads, with no call needed
 * from game code.
 */
using System.Runtime.CompilerServices;
using Tabletop.Engine;

/// <summary>The ghost car's see-through paints, named so its template can use them.</summary>
public static class GhostLook
{
    static readonly (string Name, string Hex)[] s_paints =
    {
        ("Ghost/Body", "#3aa8ffa6"), ("Ghost/Cabin", "#cdeaff8c"), ("Ghost/Glass", "#1d3b6680"), ("Ghost/Tyre", "#1f2d4080"),
    };

#pragma warning disable CA2255 // content documents name these before any ghost code runs
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        // A name that already has a material keeps it, so a repeated call replaces nothing.
        foreach (var (name, hex) in s_paints)
            if (Material.Get(name) is null) Material.Register(new Material(name, Color.Hex(hex)));
    }
}

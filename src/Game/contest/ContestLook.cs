/*
 * Puts the paints in its table into the material registry from a module initializer, so no caller
 * has to invoke it.
 */
using System.Runtime.CompilerServices;
using Tabletop.Engine;

/// <summary>The paints of the rival cars, named for the content documents.</summary>
public static class ContestLook
{
    static readonly (string Name, string Hex)[] s_paints =
    {
        ("Contest/CarGreen", "#2ec4b6"), ("Contest/CarYellow", "#ffbe0b"),
    };

#pragma warning disable CA2255 // content documents name these before any contest code runs
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        // A name already registered keeps its material, so an earlier definition wins over this
        // table.
        foreach (var (name, hex) in s_paints)
            if (Material.Get(name) is null) Material.Register(new Material(name, Color.Hex(hex)));
    }
}

/*
 * Registers a fixed table of named colours as materials when the module initialises, which the
 * runtime does before other code of the assembly runs, so no caller has to start it.
 */
using System.Runtime.CompilerServices;
using Tabletop.Engine;

/// <summary>The paints of the contest's stand-in course and of the rival cars, named for the content documents.</summary>
public static class ContestLook
{
    static readonly (string Name, string Hex)[] s_paints =
    {
        ("Contest/Table", "#c89a6a"), ("Contest/TableEdge", "#9c6b43"), ("Contest/Rail", "#7a4a2e"),
        ("Contest/Stripe", "#f4ead8"), ("Contest/FinishDark", "#2b2d42"), ("Contest/FinishLight", "#fdfcf7"),
        ("Contest/Flag", "#ff6b35"), ("Contest/Floor", "#6d7d8f"),
        ("Contest/CarGreen", "#2ec4b6"), ("Contest/CarYellow", "#ffbe0b"), ("Contest/CarPurple", "#8e5cf7"),
    };

#pragma warning disable CA2255 // content documents name these before any contest code runs
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        // A name that already has a material keeps it, so an earlier registration wins over the
        // colour listed here.
        foreach (var (name, hex) in s_paints)
            if (Material.Get(name) is null) Material.Register(new Material(name, Color.Hex(hex)));
    }
}

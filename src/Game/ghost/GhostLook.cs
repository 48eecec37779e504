using System.Runtime.CompilerServices;
using Tabletop.Engine;

/// <summary>The ghost car's see-through paints, named so its template can use them.</summary>
public static class GhostLook
{
    static readonly (string Name, string Hex)[] s_paints =
    {
        ("Ghost/Body", "#8fd8ff8c"), ("Ghost/Cabin", "#e6f6ff73"), ("Ghost/Glass", "#2b3a5566"), ("Ghost/Tyre", "#34404d80"),
    };

#pragma warning disable CA2255 // content documents name these before any ghost code runs
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        foreach (var (name, hex) in s_paints)
            if (Material.Get(name) is null) Material.Register(new Material(name, Color.Hex(hex)));
    }
}

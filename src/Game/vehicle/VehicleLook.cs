/*
 * Builds the car's parts from rounded boxes and cylinders and puts them, with a table of paints,
 * into the shared Mesh and Material registries in one Register call made by the runtime. Names are
 * the only link to the templates, so a name changed here must change there too.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Tabletop.Engine;

/// <summary>
/// The toy car's shapes and paints, named so the vehicle templates can use them. Registered when the game
/// assembly loads, so tools and tests that load the templates see them too.
/// </summary>
public static class VehicleLook
{
    public const string BODY_MESH = "ToyCar/Body";
    public const string CABIN_MESH = "ToyCar/Cabin";
    public const string GLASS_MESH = "ToyCar/Glass";
    public const string TYRE_MESH = "ToyCar/Tyre";
    public const string HUB_MESH = "ToyCar/Hub";

    /// <summary>
    /// Arrow has eight hex digits where the others have six, so Color.Hex has to accept both
    /// lengths.
    /// </summary>
    static readonly (string Name, string Hex, bool Lit)[] s_paints =
    {
        ("ToyCar/Red", "#e8453c", true), ("ToyCar/Blue", "#3a86ff", true), ("ToyCar/Cream", "#fff4e0", true),
        ("ToyCar/Glass", "#2b3a55", true), ("ToyCar/Rubber", "#2a2a2e", true), ("ToyCar/Chrome", "#d9dde3", true),
        ("ToyCar/Lamp", "#ffe27a", false), ("ToyCar/Tail", "#ff2e4c", false), ("ToyCar/Arrow", "#fffbe8cc", false),
        ("ToyCar/Marker", "#ffc93c", true), ("ToyCar/Boost", "#ff9f1c", false),
    };

#pragma warning disable CA2255 // content documents name these before any vehicle code runs
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        Mesh.Register(Mesh.RoundedBox(new Vector3(0.78f, 0.26f, 1.25f), 0.11f, 4, BODY_MESH));
        Mesh.Register(Mesh.RoundedBox(new Vector3(0.6f, 0.26f, 0.62f), 0.1f, 4, CABIN_MESH));
        Mesh.Register(Mesh.RoundedBox(new Vector3(0.63f, 0.13f, 0.56f), 0.05f, 3, GLASS_MESH));
        Mesh.Register(Mesh.Cylinder(0.16f, 0.12f, 20, TYRE_MESH));
        // Slightly longer than the tyre, 0.13 against 0.12, so a hub centred in it shows at both
        // ends.
        Mesh.Register(Mesh.Cylinder(0.085f, 0.13f, 16, HUB_MESH));
        // A paint already registered under the same name is kept; the meshes above are registered
        // without such a test.
        foreach (var (name, hex, lit) in s_paints)
            if (Material.Get(name) is null) Material.Register(new Material(name, Color.Hex(hex)) { Lit = lit });
    }
}

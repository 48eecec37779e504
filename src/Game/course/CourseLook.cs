/*
 * Fills the engine's mesh and material registries with the course's shapes and paints, under names
 * that start with "Course/". Register needs no caller: as a module initializer it is run by the
 * runtime ahead of other code in the assembly. It registers the three meshes first, then walks the
 * paint table, looks up an optional surface texture under the paint's own name, and registers a
 * material where that name is still free.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Tabletop.Engine;

/// <summary>
/// The course's paints and shapes, named so the course templates can use them. Registered when the game
/// assembly loads, so tools and tests that load the templates see them too.
/// </summary>
public static class CourseLook
{
    public const string COIN_MESH = "Course/Coin";
    public const string RAMP_MESH = "Course/Ramp";
    public const string BLADE_MESH = "Course/Blade";

    /// <summary>
    /// The name is also the key into s_surfaces, so a row renamed here but not there loses its
    /// texture without any error.
    /// </summary>
    static readonly (string Name, string Hex, bool Lit)[] s_paints =
    {
        ("Course/Wood", "#d9a566", true), ("Course/WoodEdge", "#b27a45", true), ("Course/WoodLeg", "#8a5a36", true),
        ("Course/Lane", "#f6ecd9", true), ("Course/LaneEdge", "#e0cfae", true),
        ("Course/Rail", "#ffffff", true), ("Course/RailRed", "#ef476f", true),
        ("Course/Gold", "#ffc83d", true), ("Course/GoldRim", "#e89f1a", true),
        ("Course/Water", "#52b7f0c8", true), ("Course/WaterLight", "#bfe8ffb0", true),
        ("Course/Speed", "#2ec27e", true), ("Course/SpeedMark", "#eafff2", false),
        ("Course/Slow", "#ff7b39", true), ("Course/SlowMark", "#5c1f00", true),
        ("Course/Ramp", "#ffd166", true), ("Course/RampStripe", "#ef476f", true),
        ("Course/FanBody", "#118ab2", true), ("Course/FanBlade", "#e8f6ff", true), ("Course/Wind", "#ffffff", false),
        ("Course/Hammer", "#ef476f", true), ("Course/HammerBand", "#ffd166", true), ("Course/Post", "#5c6b7a", true),
        ("Course/TrainA", "#06d6a0", true), ("Course/TrainB", "#ff5d8f", true), ("Course/TrainRoof", "#fff4e0", true),
        ("Course/TrackRail", "#aab4be", true), ("Course/Sleeper", "#7a4e2d", true), ("Course/TrackBed", "#c2b59b", true),
        ("Course/Obstacle", "#7b61ff", true), ("Course/ObstacleTop", "#c3b8ff", true),
        ("Course/Sticker", "#ff70a6", true), ("Course/StickerBase", "#ffd6e8", true),
        ("Course/White", "#ffffff", true), ("Course/Black", "#232327", true), ("Course/Arch", "#e63946", true),
        ("Course/Banner", "#ffd166", true), ("Course/StartPad", "#4cc9f0", true), ("Course/StartMark", "#ffffff", true),
        ("Course/Flag", "#ff4d6d", true), ("Course/FlagDone", "#2ec27e", true), ("Course/Pole", "#f1f1f1", true),
        ("Course/Wall", "#f28482", true), ("Course/WallTop", "#f7ede2", true),
        ("Course/Bridge", "#e9c46a", true), ("Course/BridgeRail", "#264653", true),
    };

    /// <summary>The painted surface (SurfaceTextures) a paint is laid on; its colour tints it.</summary>
    static readonly Dictionary<string, string> s_surfaces = new()
    {
        ["Course/Wood"] = "Grain", ["Course/WoodEdge"] = "Grain", ["Course/WoodLeg"] = "Grain",
        ["Course/Lane"] = "Felt", ["Course/LaneEdge"] = "Felt", ["Course/Speed"] = "Felt", ["Course/Slow"] = "Felt",
        ["Course/Bridge"] = "Grain", ["Course/Sleeper"] = "Grain", ["Course/StartPad"] = "Felt",
    };

#pragma warning disable CA2255 // content documents name these before any course code runs
    /// <summary>
    /// The attribute requires a static, parameterless method that returns void and is at least
    /// internal; a change to the signature that breaks this does not compile.
    /// </summary>
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        Mesh.Register(Mesh.Coin(0.32f, 0.08f, 28, COIN_MESH));
        Mesh.Register(Mesh.Wedge(1f, 1f, 1f, RAMP_MESH));
        Mesh.Register(Mesh.RoundedBox(new Vector3(0.12f, 0.9f, 0.03f), 0.02f, 2, BLADE_MESH));
        // A name that already has a material keeps it, so a paint registered earlier wins over the
        // row here. For example, "Course/Lane" finds "Felt" in s_surfaces and is built with that
        // texture, while "Course/Rail" has no entry there and is built with null.
        foreach (var (name, hex, lit) in s_paints)
            if (Material.Get(name) is null)
                Material.Register(new Material(name, Color.Hex(hex), s_surfaces.TryGetValue(name, out var surface) ? SurfaceTextures.Get(surface) : null) { Lit = lit });
    }
}

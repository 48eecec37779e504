using System.Numerics;
using System.Runtime.CompilerServices;
using Tabletop.Engine;

/// <summary>
/// The paints of the room, the tables and the pattern units, named so the scene, the level templates and the
/// themes can use them. Registered when the game assembly loads, so tools and tests see them too.
/// </summary>
public static class RoomLook
{
    /// <summary>The shared table material: the themes tint it, and every table top uses it.</summary>
    public const string TABLE = "Room/Table";

    /// <summary>A window of 1 x 1 facing -Z: submesh 0 is the frame and its cross, submesh 1 the glass behind.</summary>
    public const string WINDOW_MESH = "Room/Window";

    // The last column names the painted surface (SurfaceTextures) a paint is laid on, if any; the colour
    // multiplies it, so natural boards take a near-white and the light surfaces take the paint's own colour.
    static readonly (string Name, string Hex, bool Lit, string? Surface)[] s_paints =
    {
        ("Room/FloorOak", "#e6c4a4", true, "Boards"), ("Room/FloorTiles", "#d5dde0", true, "Tiles"), ("Room/FloorCarpet", "#6b5b95", true, "Felt"),
        ("Room/FloorWalnut", "#9c7a68", true, "Boards"), ("Room/Wall", "#ffffff", true, "Damask"), ("Room/Skirting", "#fbf7f0", true, null),
        ("Room/WindowFrame", "#fdfdfd", true, null), ("Room/WindowGlass", "#ffffff", false, "Sky"), ("Room/Curtain", "#e9d8a6", true, "Felt"),
        (TABLE, "#d9a066", true, "Grain"), ("Room/TableLeg", "#7a4e2d", true, "Grain"), ("Room/Finish", "#2b2d42", true, null),
        ("Room/FinishLight", "#ffffff", true, null), ("Room/StartPad", "#ffc93c", true, null), ("Room/Obstacle", "#8ecae6", true, null),
        ("Room/ObstacleBand", "#ffb703", true, null), ("Room/Rim", "#a86b3c", true, "Grain"), ("Room/Lamp", "#fff3c4", false, null),
    };

#pragma warning disable CA2255 // content documents name these before any level code runs
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        if (Mesh.Get(WINDOW_MESH) is null) Mesh.Register(BuildWindow());
        foreach (var (name, hex, lit, surface) in s_paints)
            if (Material.Get(name) is null)
                Material.Register(new Material(name, Color.Hex(hex), surface is null ? null : SurfaceTextures.Get(surface)) { Lit = lit });
    }

    static Mesh BuildWindow()
    {
        const float bar = 0.05f, front = -0.02f;
        var b = new MeshBuilder();
        int indices = 0;
        void Panel(float x0, float y0, float x1, float y1, float z)
        {
            // Both faces, so the window reads from either side of the wall.
            b.FlatQuad(new Vector3(x0, y0, z), new Vector3(x0, y1, z), new Vector3(x1, y1, z), new Vector3(x1, y0, z), new Vector3(0, 0, -1));
            b.FlatQuad(new Vector3(x1, y0, z), new Vector3(x1, y1, z), new Vector3(x0, y1, z), new Vector3(x0, y0, z), new Vector3(0, 0, 1));
            indices += 12;
        }
        Panel(-0.5f, -0.5f, 0.5f, -0.5f + bar, front);
        Panel(-0.5f, 0.5f - bar, 0.5f, 0.5f, front);
        Panel(-0.5f, -0.5f, -0.5f + bar, 0.5f, front);
        Panel(0.5f - bar, -0.5f, 0.5f, 0.5f, front);
        Panel(-bar * 0.5f, -0.5f, bar * 0.5f, 0.5f, front);
        Panel(-0.5f, -bar * 0.5f, 0.5f, bar * 0.5f, front);
        int frameIndices = indices;
        // The glass takes a picture (the sky): u runs along x and v up, seen from the room (-Z).
        int g0 = b.Add(new Vector3(-0.5f, -0.5f, 0), new Vector3(0, 0, -1), new Vector2(0, 0));
        int g1 = b.Add(new Vector3(-0.5f, 0.5f, 0), new Vector3(0, 0, -1), new Vector2(0, 1));
        int g2 = b.Add(new Vector3(0.5f, 0.5f, 0), new Vector3(0, 0, -1), new Vector2(1, 1));
        int g3 = b.Add(new Vector3(0.5f, -0.5f, 0), new Vector3(0, 0, -1), new Vector2(1, 0));
        b.Quad(g0, g1, g2, g3);
        var mesh = b.Build(WINDOW_MESH);
        mesh.SubMeshStarts = new[] { 0, frameIndices };
        return mesh;
    }
}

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

    static readonly (string Name, string Hex, bool Lit)[] s_paints =
    {
        ("Room/FloorOak", "#b9834f", true), ("Room/FloorTiles", "#d5dde0", true), ("Room/FloorCarpet", "#6b5b95", true),
        ("Room/FloorWalnut", "#6d4c41", true), ("Room/Wall", "#ffffff", true), ("Room/Skirting", "#fbf7f0", true),
        ("Room/WindowFrame", "#fdfdfd", true), ("Room/WindowGlass", "#ffffff", false), ("Room/Curtain", "#e9d8a6", true),
        (TABLE, "#d9a066", true), ("Room/TableLeg", "#7a4e2d", true), ("Room/Finish", "#2b2d42", true),
        ("Room/FinishLight", "#ffffff", true), ("Room/StartPad", "#ffc93c", true), ("Room/Obstacle", "#8ecae6", true),
        ("Room/ObstacleBand", "#ffb703", true), ("Room/Rim", "#a86b3c", true), ("Room/Lamp", "#fff3c4", false),
    };

#pragma warning disable CA2255 // content documents name these before any level code runs
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        if (Mesh.Get(WINDOW_MESH) is null) Mesh.Register(BuildWindow());
        foreach (var (name, hex, lit) in s_paints)
            if (Material.Get(name) is null) Material.Register(new Material(name, Color.Hex(hex)) { Lit = lit });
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
        Panel(-0.5f, -0.5f, 0.5f, 0.5f, 0f);
        var mesh = b.Build(WINDOW_MESH);
        mesh.SubMeshStarts = new[] { 0, frameIndices };
        return mesh;
    }
}

using System.Numerics;
using Tabletop.Engine;

/// <summary>
/// Everything the editor knows between scenes: the level, its history, the selection, the camera and the file it came
/// from. It outlives the editor scene, so a play-test (the main scene) can return to the editor exactly where it was.
/// </summary>
public sealed class EditorSession
{
    static EditorSession? s_current;

    static EditorSession() => GameLoop.ResetHooks += static () => s_current = null;

    /// <summary>The session the editor scene shows; a new level when none is open.</summary>
    public static EditorSession Current => s_current ??= CreateNew();

    public static bool HasCurrent => s_current is not null;

    public static void Replace(EditorSession session) => s_current = session;

    public static void Forget() => s_current = null;

    public EditorLevel Level { get; }
    public EditorHistory History { get; }
    public HashSet<int> Selection { get; } = new();
    /// <summary>The saved file's name, or null for a level never saved.</summary>
    public string? FileName { get; set; }
    /// <summary>The level's revision when it was last saved or opened.</summary>
    public int SavedRevision { get; set; }
    public bool Unsaved => Level.Revision != SavedRevision;

    // The orbit camera: the point it looks at, its turn and tilt (degrees) and its distance.
    public Vector3 CameraTarget = new(0f, 0f, 10f);
    public float CameraYaw = 0f, CameraPitch = 38f, CameraDistance = 34f;
    /// <summary>The palette piece the keyboard and pad place next.</summary>
    public int PaletteIndex;

    /// <summary>The last proof of this level (stale once the level's revision moved on).</summary>
    public EditorProof? Proof { get; set; }

    public EditorSession(EditorLevel level)
    {
        Level = level;
        History = new EditorHistory(level);
        SavedRevision = level.Revision;
    }

    /// <summary>A fresh level: a long table with the start pad at its near end and a finish line at its far end.</summary>
    public static EditorSession CreateNew()
    {
        var level = new EditorLevel("", 5);
        level.Load("", 5, new[]
        {
            new EditorItem(1, "Course/Table_L", "Table0", new Vector3(0f, 0f, 14f), 0f),
            new EditorItem(2, "Course/StartPad", "StartPad0", Vector3.Zero, 0f),
            new EditorItem(3, "Course/FinishLine", "Finish0", new Vector3(0f, 0f, 30f), 0f),
        });
        return new EditorSession(level);
    }
}

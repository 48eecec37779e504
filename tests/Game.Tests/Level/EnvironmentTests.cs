/*
 * Checks how a room takes on a colour theme and how themes are picked. Most tests build a bare
 * room by hand with Build, call SetEnvironment or GetData on its controller, and compare the
 * renderers' materials with the theme. The last test spawns the real room and table templates
 * instead and judges the themes authored there. Which material may be changed in place matters
 * throughout: the table material is shared on purpose, the wall and frame materials must stay as
 * they were.
 */
namespace Tabletop.Game.Tests.Level;

public class EnvironmentTests
{
    static EnvironmentData Theme(string floor, string wall, string window, string table) => new()
    {
        GroundMat = new Material(floor, Color.Hex("#808080")),
        WallColor = Color.Hex(wall), WindowColor = Color.Hex(window), TableColor = Color.Hex(table),
    };

    /// <summary>
    /// Keeps the parts handed to the controller, so that a test can look at them from outside after
    /// a theme was applied.
    /// </summary>
    sealed class Room
    {
        public required EnvironmentCtrl Ctrl;
        public required MeshRenderer[] Floors, Walls;
        public required MeshRenderer Window;
        public required Material Table, Frame;
    }

    static Room Build(params EnvironmentData[] themes)
    {
        MeshRenderer R(string name, params Material[] mats)
        {
            var r = new SceneObject(name).AddComponent<MeshRenderer>();
            r.SharedMaterials = mats;
            return r;
        }
        // Floors and walls all start out with this one material, so tinting it in place would show
        // up on every one of them.
        var wall = new Material("TestWall", Color.White);
        var frame = new Material("TestFrame", Color.Hex("#123456"));
        var room = new Room
        {
            Ctrl = null!, Floors = new[] { R("F1", wall), R("F2", wall) }, Walls = new[] { R("W1", wall), R("W2", wall) },
            Window = R("Win", frame, new Material("TestGlass", Color.White)), Table = new Material("TestTable", Color.White), Frame = frame,
        };
        var obj = new SceneObject("Env");
        // Inactive until the fields and themes are set, so that activation finds a fully wired
        // controller. The fields are set by name: renaming one in the controller breaks this only
        // at run time.
        obj.SetActive(false);
        var ctrl = obj.AddComponent<EnvironmentCtrl>();
        LaunchFixture.SetField(ctrl, "m_groundRenders", room.Floors.ToList());
        LaunchFixture.SetField(ctrl, "m_wallRenders", room.Walls.ToList());
        LaunchFixture.SetField(ctrl, "m_windowRender", room.Window);
        LaunchFixture.SetField(ctrl, "m_tableMat", room.Table);
        ctrl.DataSet.Datas.AddRange(themes);
        obj.SetActive(true);
        // The placeholder null from above is replaced here, before anyone sees the room.
        room.Ctrl = ctrl;
        return room;
    }

    static void AssertApplied(Room room, EnvironmentData t)
    {
        // The floor takes the theme's material itself, hence Same; walls, window and table only
        // take a colour.
        Assert.All(room.Floors, f => Assert.Same(t.GroundMat, f.SharedMaterial));
        Assert.All(room.Walls, w => Assert.Equal(t.WallColor, w.SharedMaterials[0]!.Color));
        // Slot 1 of the window is the glass and gets the tint. Slot 0 is the frame and must keep
        // its #123456.
        Assert.Equal(t.WindowColor, room.Window.SharedMaterials[1]!.Color);
        Assert.Equal(Color.Hex("#123456"), room.Window.SharedMaterials[0]!.Color);
        Assert.Equal(t.TableColor, room.Table.Color);
    }

    [Fact]
    public void One_theme_is_applied_every_time_and_twice_is_the_same_as_once()
    {
        using var host = new HeadlessHost();
        var theme = Theme("Oak", "#ff0000", "#00ff00", "#0000ff");
        var room = Build(theme);
        room.Ctrl.SetEnvironment();
        AssertApplied(room, theme);
        // With a single theme the draw can only give the same one again, so the second call must
        // change nothing.
        room.Ctrl.SetEnvironment();
        AssertApplied(room, theme);
        // Walls and the window are tinted through their own copies, never the shared asset.
        Assert.Equal(Color.White, Material.Get("TestWall")?.Color ?? Color.White);
        Assert.Equal(Color.Hex("#123456"), room.Frame.Color);
    }

    [Fact]
    public void Themes_are_drawn_uniformly_with_repeats_allowed()
    {
        using var host = new HeadlessHost(seed: 3);
        var themes = Enumerable.Range(0, 4).Select(i => Theme("T" + i, "#101010", "#202020", "#303030")).ToArray();
        var room = Build(themes);
        var counts = new int[4];
        // With 4 themes and 400 draws each is expected 100 times; 60 to 140 is wide enough for
        // chance, and the fixed seed makes the run repeatable. A result that is not one of the
        // themes would give index -1 and throw.
        for (int i = 0; i < 400; i++) counts[Array.IndexOf(themes, room.Ctrl.GetData())]++;
        Assert.All(counts, c => Assert.InRange(c, 60, 140));
    }

    [Fact]
    public void An_empty_set_logs_once_and_leaves_the_room_alone()
    {
        using var host = new HeadlessHost();
        using var log = Log.Capture();
        var room = Build();
        room.Ctrl.SetEnvironment();
        // The second call is what tests "once": the problem may not be logged again.
        room.Ctrl.SetEnvironment();
        Assert.Single(log.Problems);
        // White is the colour Build gave the table, so no default tint was applied.
        Assert.Equal(Color.White, room.Table.Color);
    }

    [Fact]
    public void The_room_template_has_at_least_four_clearly_different_themes()
    {
        using var content = new LaunchFixture.ContentScope();
        using var host = new HeadlessHost();
        var room = Resources.Spawn("Environment/Room")!.GetComponent<EnvironmentCtrl>()!;
        var themes = room.DataSet.Datas;
        Assert.True(themes.Count >= 4);
        // Floors are told apart by material name, the three tints below by colour distance.
        Assert.Equal(themes.Count, themes.Select(t => t.GroundMat!.AssetName).Distinct().Count());
        foreach (var pick in new Func<EnvironmentData, Color>[] { t => t.WallColor, t => t.WindowColor, t => t.TableColor })
            for (int i = 0; i < themes.Count; i++)
                for (int j = i + 1; j < themes.Count; j++)
                {
                    Color a = pick(themes[i]), b = pick(themes[j]);
                    // Adds up the differences of the three channels. The sum must exceed 0.3, more
                    // than 0.1 per channel on average, for each pair of themes and each tinted
                    // part.
                    float d = MathF.Abs(a.R - b.R) + MathF.Abs(a.G - b.G) + MathF.Abs(a.B - b.B);
                    Assert.True(d > 0.3f, $"themes {i} and {j} are too alike");
                }
        // The themes tint the material the course's tables are made of.
        var top = Resources.Spawn("Course/Table_M")!.Transform.Find("Top")!.SceneObject.GetComponent<MeshRenderer>()!;
        // The table top was spawned before the loop and is never touched directly; it changes
        // colour only because it shares the material that Apply tints.
        foreach (var t in themes)
        {
            room.Apply(t);
            Assert.Equal(t.TableColor, top.SharedMaterial!.Color);
        }
    }
}

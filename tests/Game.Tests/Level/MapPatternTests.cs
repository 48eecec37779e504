/*
 * Builds levels from small pattern documents and checks where the pieces land, where their units
 * come from and what is logged. A test writes JSON into a temporary Content folder, starts a host,
 * makes a MapPatternMgr with Builder and calls CreateMap or CreatePatten. The map is laid with a
 * cursor along one axis: a pattern ends at its EndPos, a random gap follows, and laying stops at
 * the limit. Content is declared before the host, so it is disposed after it and the files outlast
 * the scene.
 */
using Zelk;
using Zelk.Pool;

namespace Tabletop.Game.Tests.Level;

public class MapPatternTests
{
    const string Unit = """{ "name": "Obstacle", "components": [ { "type": "BoxCollider" } ] }""";

    /// <summary>
    /// Writes a pattern as JSON: the obstacles side by side at x = 0, 1, 2 and so on with z = 2,
    /// each turned 90 degrees, and last the EndPos that sets the pattern's length. With the default
    /// of one obstacle the document has two entries.
    /// </summary>
    static string Pattern(float endZ, int obstacles = 1)
    {
        var units = Enumerable.Range(0, obstacles)
            .Select(i => $$"""{ "UnitName": "Obstacle", "Pos": { "x": {{i}}, "y": 0, "z": 2 }, "Rotation": { "x": 0, "y": 90, "z": 0 }, "PackData": "" }""");
        return "[" + string.Join(",", units.Append($$"""{ "UnitName": "EndPos", "Pos": { "x": 0, "y": 0, "z": {{endZ}} }, "Rotation": { "x": 0, "y": 0, "z": 0 }, "PackData": "" }""")) + "]";
    }

    /// <summary>A throwaway content folder with the given files, installed until disposed.</summary>
    sealed class Content : IDisposable
    {
        /// <summary>
        /// A fresh GUID per instance keeps tests that run side by side out of each other's folders.
        /// </summary>
        readonly string m_dir = Path.Combine(Path.GetTempPath(), "td-patterns-" + Guid.NewGuid().ToString("N"));
        public Content(params (string Path, string Text)[] files)
        {
            foreach (var (p, text) in files)
            {
                var full = Path.Combine(m_dir, p);
                // File names such as MapPattern/Pattern1.txt contain a folder, which has to exist
                // before the write.
                Directory.CreateDirectory(Path.GetDirectoryName(full)!);
                File.WriteAllText(full, text);
            }
            // Makes sure the root exists even when no files were given.
            Directory.CreateDirectory(m_dir);
            ContentSystem.Install(m_dir, typeof(MapPatternMgr).Assembly);
        }
        /// <summary>
        /// The provider and the document loader are static, so they are unhooked first; left in
        /// place, they would point a later test at a deleted folder.
        /// </summary>
        public void Dispose() { Resources.Provider = null; SceneManager.DocumentLoader = null; Directory.Delete(m_dir, true); }
    }

    static MapPatternMgr Builder(bool editor = false)
    {
        var mgr = new SceneObject("Builder").AddComponent<MapPatternMgr>();
        mgr.EditorMode = editor;
        return mgr;
    }

    [Fact]
    public void Patterns_are_laid_along_z_with_a_gap_of_3_to_6_until_the_cursor_passes_the_limit()
    {
        using var content = new Content(("Obstacle.json", Unit), ("MapPattern/Pattern1.txt", Pattern(20f)));
        // The gap is random, so twelve fixed seeds cover a spread of gaps and still give the same
        // result on each run.
        for (int seed = 1; seed <= 12; seed++)
        {
            using var host = new HeadlessHost(seed: seed);
            var mgr = Builder();
            var start = new SceneObject("Start").Transform;
            var root = new SceneObject("Map").Transform;
            mgr.CreateMap(new List<int> { 1, 1, 1, 1 }, start, PatternExtendType.Extend_Z, 50f, root);
            var roots = mgr.PatternRoots;
            // Patterns are 20 long. The second starts at 23 to 26 and ends at 43 to 46, so the
            // third would start between 46 and 52 and is laid only if that is below 50. A fourth
            // would start beyond 66, so the four requested become 2 or 3.
            Assert.InRange(roots.Count, 2, 3);
            Assert.All(roots, r => Assert.Same(root, r.Transform.Parent));
            Assert.Equal(Vector3.Zero, roots[0].Transform.Position);
            float second = roots[1].Transform.Position.Z;
            Assert.InRange(second, 23f, 26f);
            // Where the second pattern ends: its start plus the length of 20.
            float cursor = second + 20f;
            if (roots.Count == 3)
            {
                Assert.InRange(roots[2].Transform.Position.Z, cursor + 3f, cursor + 6f);
                Assert.True(roots[2].Transform.Position.Z < 50f);
            }
            else Assert.True(second + 20f + 3f >= 50f || cursor >= 44f);
        }
    }

    [Fact]
    public void A_missing_first_pattern_is_logged_and_the_next_is_placed_at_the_start()
    {
        using var content = new Content(("Obstacle.json", Unit), ("MapPattern/Pattern2.txt", Pattern(10f)));
        using var host = new HeadlessHost();
        using var log = Log.Capture();
        var mgr = Builder();
        var start = new SceneObject("Start").Transform;
        start.Position = new Vector3(4f, 1f, 7f);
        mgr.CreateMap(new List<int> { 9, 2 }, start, PatternExtendType.Extend_Z, 100f, null);
        // The missing pattern costs one error and no space: Pattern2 stands at the start's own z
        // of 7, with neither gap nor offset.
        Assert.Equal(1, log.Count(LogLevel.Error, "no this pattern idx = 9 can load"));
        var only = Assert.Single(mgr.PatternRoots);
        Assert.Equal("Pattern2", only.Name);
        // Only the coordinate along the laying axis is taken from the start; its x of 4 and y of 1
        // are dropped.
        Assert.Equal(new Vector3(0f, 0f, 7f), only.Transform.Position);
    }

    [Theory]
    [InlineData(PatternExtendType.Extend_X)]
    [InlineData(PatternExtendType.Extend_Y)]
    public void Other_axes_start_from_their_own_coordinate(PatternExtendType axis)
    {
        using var content = new Content(("Obstacle.json", Unit), ("MapPattern/Pattern1.txt", Pattern(5f)));
        using var host = new HeadlessHost();
        var mgr = Builder();
        var start = new SceneObject("Start").Transform;
        start.Position = new Vector3(2f, 3f, 9f);
        mgr.CreateMap(new List<int> { 1 }, start, axis, 100f, null);
        var p = Assert.Single(mgr.PatternRoots).Transform.Position;
        // The same rule on the other axes: from (2, 3, 9), X keeps only the 2 and Y only the 3.
        Assert.Equal(axis == PatternExtendType.Extend_X ? new Vector3(2f, 0f, 0f) : new Vector3(0f, 3f, 0f), p);
    }

    [Fact]
    public void Units_come_from_the_pool_in_a_game_and_as_fresh_instances_in_the_editor()
    {
        using var content = new Content(("Obstacle.json", Unit), ("MapPattern/Pattern1.txt", Pattern(8f, obstacles: 2)));
        using var host = new HeadlessHost();
        var game = Builder().CreatePatten(1)!;
        // Children stand in document order, which the index lookups below rely on.
        Assert.Equal(new[] { "Obstacle", "Obstacle", "EndPos" }, game.Transform.Children.Select(c => c.SceneObject.Name));
        var pools = Singleton<PoolManager>.Instance;
        var unit = game.Transform.GetChild(1);
        Assert.True(pools.IsPooled(unit.SceneObject));
        // Index 1 is the second obstacle, written with x = 1.
        Assert.Equal(new Vector3(1f, 0f, 2f), unit.LocalPosition);
        Assert.Equal(90f, unit.LocalEulerAngles.Y, 3);
        Assert.Same(game.Transform.GetChild(2).SceneObject, game.EndPos);
        // The EndPos entry counts as data too: two obstacles and one end make 3.
        Assert.Equal(3, game.Datas.Count);

        var editor = Builder(editor: true).CreatePatten(1)!;
        // In editor mode the same document gives units that the pool knows nothing about.
        Assert.False(pools.IsPooled(editor.Transform.GetChild(0).SceneObject));
    }

    [Fact]
    public void Reset_destroys_the_laid_patterns_and_hands_pooled_units_back()
    {
        using var content = new Content(("Obstacle.json", Unit), ("MapPattern/Pattern1.txt", Pattern(8f, obstacles: 2)));
        using var host = new HeadlessHost();
        var mgr = Builder();
        mgr.CreateMap(new List<int> { 1, 1 }, new SceneObject("Start").Transform, PatternExtendType.Extend_Z, 100f, null);
        // Copied before the reset, because Reset empties the manager's list and the units leave
        // their parents; afterwards there would be nothing left to compare with.
        var roots = mgr.PatternRoots.ToList();
        var units = roots.SelectMany(r => r.Transform.Children.Where(c => c.SceneObject.Name == "Obstacle").Select(c => c.SceneObject)).ToList();
        Assert.Equal(4, units.Count);
        mgr.Reset();
        // The destroyed roots are checked only after a frame has passed.
        host.Step();
        Assert.Empty(mgr.PatternRoots);
        Assert.All(roots, r => Assert.False(r.IsAlive));
        // Pooled objects are only ever switched off.
        Assert.All(units, u => { Assert.True(u.IsAlive); Assert.False(u.ActiveSelf); });
        mgr.CreateMap(new List<int> { 1 }, new SceneObject("Start2").Transform, PatternExtendType.Extend_Z, 100f, null);
        // A unit from the first map turns up in the new one, which shows that Reset really gave it
        // back for reuse.
        Assert.Contains(mgr.PatternRoots[0].Transform.GetChild(0).SceneObject, units);
    }

    /// <summary>
    /// One case for each kind of mistake: broken syntax, a root that is no array, a value of the
    /// wrong type and a member that does not exist. The last two must also name the path to the
    /// spot, such as [0].Pos.x.
    /// </summary>
    [Theory]
    [InlineData("{ not json", "not valid JSON")]
    [InlineData("""{ "UnitName": "Obstacle" }""", "expected an array")]
    [InlineData("""[ { "UnitName": "Obstacle", "Pos": { "x": "far" } } ]""", "[0].Pos.x: expected a number")]
    [InlineData("""[ { "Unit": "Obstacle" } ]""", "[0].Unit: unknown member")]
    public void A_broken_pattern_document_logs_one_line_naming_the_file_and_is_skipped(string text, string reason)
    {
        using var content = new Content(("Obstacle.json", Unit), ("MapPattern/Pattern4.txt", text), ("MapPattern/Pattern1.txt", Pattern(5f)));
        using var host = new HeadlessHost();
        using var log = Log.Capture();
        var mgr = Builder();
        // The broken document comes first, so the sound Pattern1 after it shows that laying goes
        // on.
        mgr.CreateMap(new List<int> { 4, 1 }, new SceneObject("Start").Transform, PatternExtendType.Extend_Z, 100f, null);
        var error = Assert.Single(log.Problems);
        Assert.Contains("MapPattern/Pattern4.txt", error.Message);
        Assert.Contains(reason, error.Message);
        Assert.Equal("Pattern1", Assert.Single(mgr.PatternRoots).Name);
    }

    [Fact]
    public void Unknown_unit_names_are_skipped_silently_and_the_editor_entry_logs_when_done()
    {
        using var content = new Content(("Obstacle.json", Unit),
            ("MapPattern/Pattern3.txt", """[ { "UnitName": "Tree", "Pos": { "x": 1, "y": 0, "z": 0 } }, { "UnitName": "EndPos", "Pos": { "x": 0, "y": 0, "z": 4 } } ]"""));
        using var host = new HeadlessHost();
        using var log = Log.Capture();
        var mgr = Builder(editor: true);
        mgr.DebugPatternIdx = 3;
        var p = mgr.EditorLoadPattern()!;
        // No template named Tree exists in this content, so that entry leaves no child behind
        // while EndPos is still created.
        Assert.Equal(new[] { "EndPos" }, p.Transform.Children.Select(c => c.SceneObject.Name));
        Assert.Empty(log.Problems);
        // The finishing line is logged as Info, which is why the list of problems above stays
        // empty.
        Assert.Equal(1, log.Count(LogLevel.Info, "Load pattern 3 finish"));
    }

    [Fact]
    public void The_authored_patterns_build_from_the_real_obstacle_template()
    {
        using var content = new LaunchFixture.ContentScope();
        using var host = new HeadlessHost();
        using var log = Log.Capture();
        var mgr = Builder();
        // The limit of 1000 is there to leave room for all three authored patterns, so that none
        // is dropped for lack of space.
        mgr.CreateMap(new List<int> { 1, 2, 3 }, new SceneObject("Start").Transform, PatternExtendType.Extend_Z, 1000f, null);
        Assert.Equal(new[] { "Pattern1", "Pattern2", "Pattern3" }, mgr.PatternRoots.Select(r => r.Name));
        // Without an EndPos a pattern would have no length to place the next one by, so each
        // authored pattern must have one.
        Assert.All(mgr.PatternRoots, r => Assert.NotNull(r.GetComponent<MapPattern>()!.EndPos));
        Assert.Empty(log.Problems);
    }
}

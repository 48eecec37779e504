/*
 * Pins down when the physics world's pair set may be swapped for a smaller one and when it must be
 * left alone. One test starts a host and finds the small table already in the loop's world; others
 * build a bare world, call PairTable.Shrink directly and read the slots and the pair count back
 * from HashSetInfo. Because the swap depends on a non-public field of the physics package, the
 * remaining tests guard the package version and the fallback for a field that does not fit.
 */
namespace Tabletop.Engine.Tests.PhysicsLayer;

public class PairTableTests
{
    [Fact]
    public void The_loops_world_starts_with_the_small_pair_table()
    {
        using var host = new HeadlessHost(0.02f);
        Assert.Equal(PairTable.Slots, PhysicsSystem.Instance.World.DynamicTree.HashSetInfo.Item1);
    }

    [Theory]
    [InlineData(1024, true)]
    [InlineData(128, true)]
    [InlineData(64, false)]   // too few slots for the broad phase's incremental pruning
    [InlineData(1000, false)] // not a power of two
    [InlineData(16384, false)] // not smaller than what the world has
    public void Shrink_takes_only_usable_sizes(int slots, bool taken)
    {
        using var world = new Jitter2.World();
        // Read before the call because a refused size must leave exactly this number in place.
        int before = world.DynamicTree.HashSetInfo.Item1;
        Assert.Equal(taken, PairTable.Shrink(world.DynamicTree, slots));
        Assert.Equal(taken ? slots : before, world.DynamicTree.HashSetInfo.Item1);
    }

    [Fact]
    public void A_set_that_already_holds_pairs_is_left_alone()
    {
        using var world = new Jitter2.World();
        var floor = world.CreateRigidBody();
        floor.AddShape(new Jitter2.Collision.Shapes.BoxShape(10, 1, 10));
        floor.MotionType = Jitter2.Dynamics.MotionType.Static;
        var box = world.CreateRigidBody();
        box.Position = new Jitter2.LinearMath.JVector(0, 1, 0);
        box.AddShape(new Jitter2.Collision.Shapes.BoxShape(1));
        world.Step(0.02f, false);
        var (size, count) = world.DynamicTree.HashSetInfo;
        Assert.True(count > 0);
        // A fresh world accepts 128, so the refusal here comes from the pairs that the step has
        // just found.
        Assert.False(PairTable.Shrink(world.DynamicTree, 128));
        Assert.Equal(size, world.DynamicTree.HashSetInfo.Item1);
    }

    [Fact]
    public void A_crowded_scene_outgrows_the_small_table_and_still_collides()
    {
        using var host = new HeadlessHost(0.02f);
        Fx.Floor(60);
        // 20 × 20 balls just apart: one floor pair each plus their neighbours, well over half the table.
        var balls = new List<RigidBody>();
        for (int x = 0; x < 20; x++)
            for (int z = 0; z < 20; z++)
                balls.Add(Fx.Ball($"B{x}_{z}", new Vector3(-10 + x * 1.05f, 0.6f, -10 + z * 1.05f)));
        Fx.Steps(40);
        var tree = PhysicsSystem.Instance.World.DynamicTree;
        Assert.True(tree.HashSetInfo.Item1 > PairTable.Slots, $"the pair set should have grown, has {tree.HashSetInfo}");
        // A ball of radius 0.5 rests with its centre near 0.5; one whose floor pair got lost while
        // the table grew would drop below this range.
        foreach (var b in balls) Assert.InRange(b.Transform.Position.Y, 0.45f, 0.56f);
    }

    [Fact]
    public void The_running_physics_package_is_the_pinned_one()
    {
        Assert.Equal(PairTable.PinnedVersion, PairTable.LoadedVersion);
        var project = File.ReadAllText(Path.Combine(RepoRoot(), "src", "Engine", "Engine.csproj"));
        // Square brackets around a NuGet version demand exactly that version, so the project file,
        // the loaded package and PinnedVersion have to change together.
        Assert.Contains($"Include=\"Jitter2\" Version=\"[{PairTable.PinnedVersion}]\"", project);
    }

    [Fact]
    public void An_unknown_pair_set_layout_keeps_the_large_table_with_a_warning()
    {
        using var world = new Jitter2.World();
        int before = world.DynamicTree.HashSetInfo.Item1;
        // A field that is not the pair set stands for a package whose internals moved.
        var wrong = typeof(Jitter2.Collision.DynamicTree).GetFields(System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)
            .First(f => f.Name != "potentialPairs" && !f.FieldType.IsValueType);
        using var log = Log.Capture();
        Assert.False(PairTable.Shrink(world.DynamicTree, 128, wrong));
        Assert.False(PairTable.Shrink(world.DynamicTree, 128, null));
        Assert.Equal(before, world.DynamicTree.HashSetInfo.Item1);
        var warnings = log.Of(LogLevel.Warning).Select(e => e.Message).ToList();
        // One warning for the wrong field and one for null: each refused call reports on its own.
        Assert.Equal(2, warnings.Count);
        Assert.All(warnings, m => Assert.Contains($"expected {PairTable.PinnedVersion}", m));
        Assert.Empty(log.Of(LogLevel.Info));
    }

    static string RepoRoot()
    {
        // Climbs from the test's output folder. Parent is null above the drive root, which ends
        // the loop and leads to the throw.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "TabletopDash.slnx"))) return d.FullName;
        throw new InvalidOperationException("the repository root was not found above " + AppContext.BaseDirectory);
    }
}

/*
 * Checks how PoolManager creates, hands out, grows and takes back pooled objects, and how
 * switching object trees on copes with nested changes. A test starts a host, installs
 * TestTemplates and adds a prototype under a path before it touches the pool, because the pool
 * loads its template by that path. A member counts as free when it is switched off, whether its
 * user did that or a recover call did. Recovering also moves it back under its pool's root at
 * local position zero.
 */
using Zelk;
using Zelk.Pool;

namespace Tabletop.Game.Tests.Framework;

public class PoolTests
{
    const string Path = "Prefabs/Effect";

    /// <summary>
    /// Evaluated on each use; a static field would keep the first manager for the whole class.
    /// </summary>
    static PoolManager Pools => Singleton<PoolManager>.Instance;

    static string Missing(string name) =>
        $"[PoolManager] - Pool \"{name}\" doesn't exist. Register a new \"{name}\" pool with initial size 1.";

    [Fact]
    public void Manager_builds_its_root_and_pool_roots_under_its_own_object()
    {
        using var host = new HeadlessHost();
        using var t = new TestTemplates();
        t.Add(Path);
        Pools.InitPool(Path, 2);
        Assert.Equal("[PoolManager]", Pools.Root.SceneObject.Name);
        Assert.Same(Pools.Transform, Pools.Root.Parent);
        var obj = Pools.GetAllObjs(Path)[0];
        Assert.Equal($"[Pool] {Path}", obj.Transform.Parent!.SceneObject.Name);
        // The chain is object, "[Pool] Prefabs/Effect", Root, then the manager's own transform.
        Assert.Same(Pools.Root, obj.Transform.Parent.Parent);
        Assert.True(Pools.HasPool(Path));
        Assert.False(Pools.HasPool("Other"));
        // Persistence is what carries the pools through a scene load.
        Assert.True(Pools.SceneObject.Persistent);
    }

    [Fact]
    public void A_full_pool_grows_by_one_and_a_freed_object_is_handed_out_again()
    {
        using var host = new HeadlessHost();
        using var t = new TestTemplates();
        t.Add(Path);
        Pools.InitPool(Path, 2);
        // This is the pool's live list: its count goes from 2 to 3 below without another call.
        var objs = Pools.GetAllObjs(Path);
        Assert.All(objs, o => Assert.False(o.ActiveSelf));

        var a = Pools.GetObject(Path);
        var b = Pools.GetObject(Path);
        Assert.Equal(2, objs.Count);
        // Both members are switched on and so in use, which makes the pool add one instead of
        // failing.
        var c = Pools.GetObject(Path);
        Assert.Equal(3, objs.Count);
        Assert.True(c.ActiveSelf);
        Assert.Equal(Vector3.Zero, c.Transform.LocalPosition);
        Assert.Equal($"[Pool] {Path}", c.Transform.Parent!.SceneObject.Name);

        // Switched off by its user where it stands: free, and it comes back exactly there.
        b.Transform.SetParent(null, false);
        b.Transform.Position = new Vector3(3, 0, 4);
        b.SetActive(false);
        // No recover call was made: being switched off is enough to be found again. Parent and
        // position stay as the user left them, since handing out does not reset them.
        Assert.Same(b, Pools.GetObject(Path));
        Assert.Equal(new Vector3(3, 0, 4), b.Transform.Position);
        Assert.Equal(3, objs.Count);

        // A grown object is registered: it can be recovered.
        using var log = Log.Capture();
        Pools.RecoverObject(c);
        Assert.False(c.ActiveSelf);
        Assert.Empty(log.Problems);
        // Growing, reusing and recovering leave the order of the list alone.
        Assert.Same(a, objs[0]);
    }

    [Fact]
    public void Unknown_pool_is_created_with_one_object_and_warns_once()
    {
        using var host = new HeadlessHost();
        using var t = new TestTemplates();
        t.Add(Path);
        using var log = Log.Capture();
        // No InitPool came before, so this call registers the pool with one object and hands that
        // out.
        var first = Pools.GetObject(Path);
        Assert.True(first.ActiveSelf);
        // The single object is in use, so the pool grows to 2. The pool exists by now, so the
        // warning is not repeated.
        var second = Pools.GetObject(Path);
        Assert.NotSame(first, second);
        Assert.Equal(2, Pools.GetAllObjs(Path).Count);
        Assert.Equal(1, log.Count(LogLevel.Warning, Missing(Path)));
    }

    [Fact]
    public void Registering_again_keeps_the_first_pool()
    {
        using var host = new HeadlessHost();
        using var t = new TestTemplates();
        t.Add(Path);
        Pools.InitPool(Path, 3);
        using var log = Log.Capture();
        // The second size is ignored: the count stays 3, neither 5 nor 8.
        Pools.InitPool(Path, 5);
        Assert.Equal(3, Pools.GetAllObjs(Path).Count);
        Assert.Equal(1, log.Count(LogLevel.Warning, $"[PoolManager] - Pool \"{Path}\" already exists. Don't need to register it again."));
    }

    /// <summary>
    /// Zero and negative sizes both register a pool without members, so the first request has to
    /// grow it.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-2)]
    public void Empty_pool_grows_on_first_use(int size)
    {
        using var host = new HeadlessHost();
        using var t = new TestTemplates();
        t.Add(Path);
        Pools.InitPool(Path, size);
        Assert.Empty(Pools.GetAllObjs(Path));
        var o = Pools.GetObject(Path);
        Assert.True(o.ActiveSelf);
        Assert.Single(Pools.GetAllObjs(Path));
    }

    [Fact]
    public void Recovering_a_foreign_object_logs_and_leaves_it_alone()
    {
        using var host = new HeadlessHost();
        var stranger = new SceneObject("Stranger");
        stranger.Transform.Position = new Vector3(1, 2, 3);
        using var log = Log.Capture();
        Pools.RecoverObject(stranger);
        // The null! only quiets the compiler; a real null arrives and must be logged rather than
        // throw.
        Pools.RecoverObject(null!);
        Assert.Equal(1, log.Count(LogLevel.Error, "this recovery obj = Stranger doesn't register"));
        Assert.Equal(1, log.Count(LogLevel.Error, "this recovery obj = null doesn't register"));
        Assert.True(stranger.ActiveSelf);
        Assert.Null(stranger.Transform.Parent);
        Assert.Equal(new Vector3(1, 2, 3), stranger.Transform.Position);
    }

    [Fact]
    public void Recover_all_pools_parks_every_object_even_ones_already_off_elsewhere()
    {
        using var host = new HeadlessHost();
        using var t = new TestTemplates();
        t.Add(Path);
        t.Add("Other");
        Pools.InitPool(Path, 1);
        Pools.InitPool("Other", 1);
        var level = new SceneObject("Level");
        var inUse = Pools.GetObject(Path);
        var offElsewhere = Pools.GetObject("Other");
        // A rotation other than identity shows that recovery resets the position but leaves the
        // rotation.
        var rotation = Quaternion.CreateFromYawPitchRoll(1, 0, 0);
        foreach (var o in new[] { inUse, offElsewhere })
        {
            o.Transform.SetParent(level.Transform, false);
            o.Transform.LocalPosition = new Vector3(5, 0, 5);
            o.Transform.LocalRotation = rotation;
        }
        // Already free by the pool's rule, yet still a child of the level, so a recovery that
        // skipped inactive members would leave it there.
        offElsewhere.SetActive(false);

        // Must come before the level is destroyed, or the pooled objects would go down with their
        // parent.
        Pools.RecoverAllPools();
        EngineObject.Destroy(level);
        // Runs a frame so that a deferred destruction would show up too.
        host.Step();

        foreach (var (o, name) in new[] { (inUse, Path), (offElsewhere, "Other") })
        {
            Assert.True(o.IsAlive);
            Assert.False(o.ActiveSelf);
            Assert.Equal($"[Pool] {name}", o.Transform.Parent!.SceneObject.Name);
            Assert.Equal(Vector3.Zero, o.Transform.LocalPosition);
            Assert.Equal(rotation, o.Transform.LocalRotation);
        }
    }

    [Fact]
    public void Set_object_parks_without_handing_it_out()
    {
        using var host = new HeadlessHost();
        using var t = new TestTemplates();
        t.Add(Path);
        // With no members to hand out, the parked object would be the sole candidate if parking
        // registered it.
        Pools.InitPool(Path, 0);
        var parked = new SceneObject("Parked");
        Pools.SetObject(Path, parked);
        Assert.False(parked.ActiveSelf);
        // The pool grows a new object instead, because SetObject switches off and parks without
        // adding to the member list.
        Assert.NotSame(parked, Pools.GetObject(Path));
        Assert.DoesNotContain(parked, Pools.GetAllObjs(Path));
    }

    [Fact]
    public void Pools_survive_a_scene_load()
    {
        using var host = new HeadlessHost();
        using var t = new TestTemplates();
        t.Add(Path);
        // An empty builder is enough; the load itself is what could destroy the pooled objects.
        SceneManager.Register("Next", () => { });
        Pools.InitPool(Path, 1);
        var obj = Pools.GetAllObjs(Path)[0];
        SceneManager.LoadSceneNow("Next");
        Assert.True(obj.IsAlive);
        Assert.True(Pools.HasPool(Path));
    }

    [Fact]
    public void Missing_template_or_destroyed_member_does_not_break_the_pool()
    {
        using var host = new HeadlessHost();
        using var t = new TestTemplates();
        using var log = Log.Capture();
        // With no template the caller still gets a live, active object, so it need not handle
        // null; the failure shows up in the log.
        var empty = Pools.GetObject("Nowhere");
        Assert.True(empty.IsAlive && empty.ActiveSelf);
        Assert.True(log.Contains("Template \"Nowhere\" can't be loaded"));

        t.Add(Path);
        Pools.InitPool(Path, 2);
        var doomed = Pools.GetAllObjs(Path)[0];
        // Destroyed behind the pool's back, so its list still holds a dead entry until the next
        // request.
        EngineObject.Destroy(doomed);
        host.Step();
        var handed = Pools.GetObject(Path);
        Assert.True(handed.IsAlive);
        Assert.NotSame(doomed, handed);
        // The request dropped the dead entry from the list as well as passing over it.
        Assert.DoesNotContain(doomed, Pools.GetAllObjs(Path));
        Assert.True(log.Contains("was destroyed"));
    }

    [Fact]
    public void Clones_copy_the_template_and_load_it_once_per_growth()
    {
        using var host = new HeadlessHost();
        using var t = new TestTemplates();
        var proto = t.Add(Path);
        proto.AddComponent<ParticleAutoRecover>().IsRecovery = true;
        Pools.InitPool(Path, 3);
        // One load serves the three clones of the initial fill.
        Assert.Equal(1, t.Loads);
        // These take the existing members, so no template is needed; the fourth request grows the
        // pool and loads again.
        Pools.GetObject(Path); Pools.GetObject(Path); Pools.GetObject(Path);
        Assert.Equal(1, t.Loads);
        var grown = Pools.GetObject(Path);
        Assert.Equal(2, t.Loads);
        Assert.True(grown.GetComponent<ParticleAutoRecover>()!.IsRecovery);
        Assert.True(proto.IsPrototype);
    }

    [Fact]
    public void Taking_and_returning_allocates_nothing_once_grown()
    {
        using var host = new HeadlessHost();
        using var t = new TestTemplates();
        var proto = t.Add(Path);
        // A child makes switching on and off walk a tree, so that walk is measured too.
        SceneObject.CreatePrototype("Part").Transform.SetParent(proto.Transform, false);
        Pools.InitPool(Path, 4);
        var taken = new SceneObject[4];
        // Frees members in three ways: switched off by the user, recovered singly, and recovered
        // with the whole pool.
        void Cycle()
        {
            for (int i = 0; i < taken.Length; i++) taken[i] = Pools.GetObject(Path);
            taken[0].SetActive(false);
            Pools.RecoverObject(taken[1]);
            Pools.RecoverAllPools();
        }
        // A warm-up round, so that one-time allocations stay out of the measurement.
        Cycle();
        Assert.Equal(0, Allocations.Steady(() => { for (int i = 0; i < 200; i++) Cycle(); }));
        // Still 4 after 201 rounds: had a round left one member in use, the next would have grown
        // the pool.
        Assert.Equal(4, Pools.GetAllObjs(Path).Count);
    }
}

public class ActivationReentryTests
{
    sealed class Counter : Behaviour
    {
        public int Enables, Disables;
        public Action? OnEnabled;
        /// <summary>
        /// Counts before calling the hook, so the number is right even while the hook changes other
        /// objects.
        /// </summary>
        protected override void OnEnable() { Enables++; OnEnabled?.Invoke(); }
        protected override void OnDisable() => Disables++;
    }

    /// <summary>Hooks that switch other trees on while a tree is being switched on must not disturb either walk.</summary>
    [Fact]
    public void Nested_switching_reaches_every_component_once()
    {
        using var host = new HeadlessHost();
        var other = new SceneObject("Other");
        var otherChild = new SceneObject("OtherChild");
        otherChild.Transform.SetParent(other.Transform, false);
        var o1 = other.AddComponent<Counter>();
        var o2 = otherChild.AddComponent<Counter>();
        // Switched off now so that the hook below has a real change to make.
        other.SetActive(false);

        var root = new SceneObject("Root");
        var kids = new List<Counter>();
        for (int i = 0; i < 3; i++)
        {
            var k = new SceneObject("Kid" + i);
            k.Transform.SetParent(root.Transform, false);
            kids.Add(k.AddComponent<Counter>());
            kids.Add(k.AddComponent<Counter>());
        }
        // kids holds two counters per object, so index 1 is the second on Kid0. Its hook starts a
        // second walk while the first is under way.
        kids[1].OnEnabled = () => other.SetActive(true);
        // Index 2 is the first counter on Kid1. Adding a component here lengthens that object's
        // list during the walk, and kids[3] behind it must still be reached exactly once.
        kids[2].OnEnabled = () => kids[2].SceneObject.AddComponent<Counter>();
        root.SetActive(false);
        // Drops the counts from building the tree. Disables keeps its count, which matters at the
        // end.
        foreach (var k in kids) k.Enables = 0;
        o1.Enables = o2.Enables = 0;
        root.SetActive(true);

        Assert.All(kids, k => Assert.Equal(1, k.Enables));
        Assert.Equal((1, 1), (o1.Enables, o2.Enables));
        root.SetActive(false);
        // Two, because the switch-off before the counts were reset is included.
        Assert.All(kids, k => Assert.Equal(2, k.Disables));
    }
}

namespace Tabletop.Engine.Tests.PhysicsLayer;

/// <summary>The world's static, moving and trigger lists stay right through removals in any order.</summary>
public class WorldListTests
{
    sealed class Item : ISlotted
    {
        public int Slot { get; set; } = -1;
    }

    [Fact]
    public void Slot_list_agrees_with_a_set_through_mixed_adds_and_removes()
    {
        var items = Enumerable.Range(0, 40).Select(_ => new Item()).ToArray();
        var list = new SlotList<Item>(4);
        var model = new HashSet<Item>();
        var rng = new Random(7);
        for (int op = 0; op < 2000; op++)
        {
            var it = items[rng.Next(items.Length)];
            if (rng.Next(3) == 0) Assert.Equal(model.Remove(it), list.Remove(it));
            else { list.Add(it); model.Add(it); }
            Assert.Equal(model.Count, list.Count);
        }
        for (int i = 0; i < list.Count; i++) Assert.Equal(i, list[i].Slot);
        foreach (var it in items) Assert.Equal(model.Contains(it), list.Contains(it));
        Assert.All(items.Where(i => !model.Contains(i)), i => Assert.Equal(-1, i.Slot));
        // An item with a stale slot that points at someone else's place is not "in".
        var stranger = new Item { Slot = 0 };
        Assert.False(list.Contains(stranger));
        Assert.False(list.Remove(stranger));
    }

    // Which of twelve statics go, in the order they go: front, back, middle and mixed.
    public static TheoryData<int[]> RemovalOrders() => new()
    {
        new[] { 0, 1, 2, 3, 4, 5 },
        new[] { 11, 10, 9, 8, 7, 6 },
        new[] { 5, 6, 4, 7, 3, 8 },
        new[] { 11, 0, 6, 3, 9, 1 },
    };

    [Theory]
    [MemberData(nameof(RemovalOrders))]
    public void Surviving_statics_still_follow_their_transforms_and_the_gone_ones_are_hit_by_nothing(int[] gone)
    {
        using var host = new HeadlessHost(0.02f);
        var statics = new SceneObject[12];
        for (int i = 0; i < statics.Length; i++)
        {
            statics[i] = new SceneObject("Block" + i);
            statics[i].Transform.Position = new Vector3(i * 3f, 0, 0);
            statics[i].AddComponent<BoxCollider>().Size = Vector3.One;
        }
        Fx.Steps(1);
        foreach (int i in gone) { EngineObject.Destroy(statics[i]); Fx.Steps(1); }
        Assert.Equal(statics.Length - gone.Length, PhysicsSystem.Instance.BodyCount);
        // Every survivor is raised; the world must see each one move, wherever the removals left it in the list.
        for (int i = 0; i < statics.Length; i++)
            if (!gone.Contains(i)) statics[i].Transform.Position = new Vector3(i * 3f, 2, 0);
        Fx.Steps(1);
        for (int i = 0; i < statics.Length; i++)
        {
            bool hit = Physics.Raycast(new Vector3(i * 3f, 10, 0), -Vector3.UnitY, 20f, out var h);
            if (gone.Contains(i)) Assert.False(hit, $"block {i} was destroyed but is still hit");
            else
            {
                Assert.True(hit, $"block {i} is not hit");
                Assert.Equal(2.5f, h.Point.Y, 3);
            }
        }
    }

    [Fact]
    public void Triggers_left_after_removals_and_flag_flips_still_report_and_removed_ones_do_not()
    {
        using var host = new HeadlessHost(0.02f);
        var zones = new BoxCollider[8];
        var logs = new EventLog[8];
        for (int i = 0; i < zones.Length; i++)
        {
            var o = new SceneObject("Zone" + i);
            o.Transform.Position = new Vector3(i * 4f, 0, 0);
            zones[i] = o.AddComponent<BoxCollider>();
            zones[i].Size = new Vector3(2, 2, 2);
            zones[i].IsTrigger = true;
            logs[i] = o.AddComponent<EventLog>();
        }
        Fx.Steps(1);
        // Zones 1 and 6 stop being triggers (then 6 becomes one again); 0, 3 and 7 are destroyed.
        zones[1].IsTrigger = false;
        zones[6].IsTrigger = false;
        Fx.Steps(1);
        zones[6].IsTrigger = true;
        foreach (int i in new[] { 7, 0, 3 }) EngineObject.Destroy(zones[i].SceneObject);
        Fx.Steps(1);
        for (int i = 0; i < zones.Length; i++)
        {
            if (i == 1) continue; // solid now: the ball would rest on it
            var ball = Fx.Ball("Ball" + i, new Vector3(i * 4f, 0, 0), 0.25f);
            ball.UseGravity = false;
        }
        Fx.Steps(2);
        foreach (int i in new[] { 2, 4, 5, 6 }) Assert.Equal(1, logs[i].Count("enter"));
        foreach (int i in new[] { 0, 3, 7 }) Assert.Empty(logs[i].Events);
    }
}

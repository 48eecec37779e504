/*
 * Checks which trigger and collision callbacks arrive, in what order and on which side, by
 * attaching EventLog behaviours that record them. A test places trigger zones or floors, lets
 * bodies fall or move through them for a set number of steps, then reads the log's condensed
 * summary, its counts or the stored collisions. The pattern expected throughout is one enter, a
 * run of stays and one exit per collider pair. Further tests switch objects off in mid-overlap,
 * where the surviving side still has to hear an exit.
 */
namespace Tabletop.Engine.Tests.PhysicsLayer;

/// <summary>Records trigger and collision callbacks with the step they arrived in.</summary>
public sealed class EventLog : Behaviour
{
    public readonly List<(string Kind, Collider Other, long Step)> Events = new();
    public readonly List<Collision> Collisions = new();

    /// <summary>
    /// Stores the step count at arrival, which lets a test tell whether two reports came in the
    /// same step.
    /// </summary>
    void Note(string kind, Collider other)
    {
        Events.Add((kind, other, Time.PhysicsStepCount));
    }

    protected internal override void OnTriggerEnter(Collider other) => Note("enter", other);
    protected internal override void OnTriggerStay(Collider other) => Note("stay", other);
    protected internal override void OnTriggerExit(Collider other) => Note("exit", other);
    protected internal override void OnCollisionEnter(Collision c) { Collisions.Add(c); Note("collide", c.Collider); }

    /// <summary>
    /// Merges repeats of the same kind: enter, stay, stay, exit becomes "enter,stay,exit", while a
    /// second enter after an exit is kept. Reports from several colliders are mixed together, so
    /// this reads clearly for one visitor at a time.
    /// </summary>
    public string Summary()
    {
        var parts = new List<string>();
        foreach (var e in Events)
            if (parts.Count == 0 || parts[^1] != e.Kind) parts.Add(e.Kind);
        return string.Join(",", parts);
    }
    public int Count(string kind) => Events.Count(e => e.Kind == kind);
}

public class TriggerTests
{
    /// <summary>
    /// The box gets no RigidBody, which makes it a static trigger. The log sits on the same object
    /// so that it receives the zone's callbacks.
    /// </summary>
    static (SceneObject Obj, EventLog Log) TriggerBox(Vector3 pos, Vector3 size, string name = "Zone")
    {
        var o = new SceneObject(name);
        o.Transform.Position = pos;
        var box = o.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = true;
        return (o, o.AddComponent<EventLog>());
    }

    [Fact]
    public void A_pile_of_static_triggers_stays_out_of_the_pair_search_and_each_still_meets_a_moving_body()
    {
        using var host = new HeadlessHost(0.02f);
        var world = PhysicsSystem.Instance.World;
        // Taken from the empty world; the count must be the same after 300 zones, because a static
        // trigger adds no proxy to the broad-phase tree. Stacked proxies would otherwise pair with
        // one another, about 45,000 pairs for 300 boxes.
        int before = world.DynamicTree.Proxies.Count;
        // 300 trigger boxes in one spot, as a level file that stacks its coins would put them.
        var pile = Enumerable.Range(0, 300).Select(i => TriggerBox(new Vector3(0, 5, 0), new Vector3(2, 1, 2), "Zone" + i)).ToList();
        Fx.Steps(1);
        Assert.Equal(before, world.DynamicTree.Proxies.Count);
        // They keep spinning as coins do; a spin moves nothing in the world.
        foreach (var (o, _) in pile) o.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0, 0);
        var ball = Fx.Ball("Ball", new Vector3(0, 8, 0), 0.25f);
        // There is no floor, so in 1.2 s the ball falls well below the zones and every overlap has
        // ended before the summaries are read.
        Fx.Steps(60);
        Assert.All(pile, z => Assert.Equal("enter,stay,exit", z.Log.Summary()));
        Assert.All(pile, z => Assert.All(z.Log.Events, e => Assert.Same(ball.GetComponent<SphereCollider>(), e.Other)));
    }

    [Fact]
    public void A_static_trigger_moved_by_its_transform_meets_bodies_where_it_is_now()
    {
        using var host = new HeadlessHost(0.02f);
        var (zone, log) = TriggerBox(new Vector3(0, 5, 0), new Vector3(2, 1, 2));
        // This step makes the zone known at its first place; without it the test would cover a
        // newly placed zone and not a moved one.
        Fx.Steps(1);
        // Moved out of the ball's way: the ball falls past where it was.
        zone.Transform.Position = new Vector3(10, 5, 0);
        Fx.Ball("Ball", new Vector3(0, 8, 0), 0.25f);
        var other = Fx.Ball("Other", new Vector3(10, 8, 0), 0.25f);
        Fx.Steps(60);
        Assert.Equal("enter,stay,exit", log.Summary());
        // The first ball falls where the zone used to be, so a stale position would put its
        // collider into this log.
        Assert.All(log.Events, e => Assert.Same(other.GetComponent<SphereCollider>(), e.Other));
        var (min, max) = zone.GetComponent<BoxCollider>()!.Bounds;
        // The centre (10, 5, 0) plus and minus half of the size (2, 1, 2).
        Assert.Equal(new Vector3(9, 4.5f, -1), min);
        Assert.Equal(new Vector3(11, 5.5f, 1), max);
    }

    [Fact]
    public void Falling_sphere_passes_through_a_trigger_with_enter_stays_exit_and_is_not_slowed()
    {
        using var host = new HeadlessHost(0.02f);
        var (_, zone) = TriggerBox(new Vector3(0, 5, 0), new Vector3(2, 1, 2));
        var ball = Fx.Ball("Ball", new Vector3(0, 8, 0), 0.25f);
        var ballLog = ball.SceneObject.AddComponent<EventLog>();
        // Falls from the same height with no zone below it. The exact comparison at the end would
        // show even a tiny push or slowdown from the trigger.
        var twin = Fx.Ball("Twin", new Vector3(10, 8, 0), 0.25f);
        Fx.Steps(60);

        Assert.Equal("enter,stay,exit", zone.Summary());
        Assert.Equal(1, zone.Count("enter"));
        Assert.Equal(1, zone.Count("exit"));
        // The ball touches the zone from y = 5.75 down to 4.25, which takes about 0.2 s or ten
        // steps, so three stays leave room to spare.
        Assert.True(zone.Count("stay") >= 3);
        Assert.All(zone.Events, e => Assert.Same(ball.GetComponent<SphereCollider>(), e.Other));
        // The ball's object hears the same sequence although its own collider is not a trigger.
        Assert.Equal("enter,stay,exit", ballLog.Summary());
        Assert.Equal("Zone", ballLog.Events[0].Other.Name);
        Assert.Equal(twin.Velocity.Y, ball.Velocity.Y);
        Assert.Equal(twin.Transform.Position.Y, ball.Transform.Position.Y);
    }

    [Fact]
    public void Two_colliders_of_one_body_are_reported_separately_in_the_same_step()
    {
        using var host = new HeadlessHost(0.02f);
        var (_, zone) = TriggerBox(new Vector3(0, 5, 0), new Vector3(4, 1, 4));
        var root = new SceneObject("Pair");
        root.Transform.Position = new Vector3(0, 7, 0);
        // Both spheres hang at the same height and inside the zone's width of 4, so they have to
        // reach its top in the same step.
        foreach (var x in new[] { -1f, 1f })
        {
            var c = new SceneObject(x < 0 ? "Left" : "Right");
            c.Transform.SetParent(root.Transform, false);
            c.Transform.LocalPosition = new Vector3(x, 0, 0);
            c.AddComponent<SphereCollider>().Radius = 0.3f;
        }
        // Added on the parent, the body takes in both child spheres, and its object receives the
        // callbacks of each.
        root.AddComponent<RigidBody>();
        var rootLog = root.AddComponent<EventLog>();
        Fx.Steps(40);

        var enters = zone.Events.Where(e => e.Kind == "enter").ToList();
        Assert.Equal(2, enters.Count);
        Assert.Equal(enters[0].Step, enters[1].Step);
        // Sorted by name, because the order of two reports within one step is not part of what is
        // checked.
        Assert.Equal(new[] { "Left", "Right" }, enters.Select(e => e.Other.Name).OrderBy(n => n));
        // The body's own object hears about both too.
        Assert.Equal(2, rootLog.Count("enter"));
        Assert.Equal(2, zone.Count("exit"));
    }

    public enum Ending { DisableOther, DestroyOther, DisableTrigger, DestroyTrigger, DisableCollider }

    [Theory]
    [InlineData(Ending.DisableOther)]
    [InlineData(Ending.DestroyOther)]
    [InlineData(Ending.DisableTrigger)]
    [InlineData(Ending.DestroyTrigger)]
    [InlineData(Ending.DisableCollider)]
    public void Switching_either_side_off_ends_the_overlap_with_an_exit(Ending ending)
    {
        using var host = new HeadlessHost(0.02f);
        Fx.Floor();
        // The zone covers y = 0 to 2 and the crate rests inside it, so the overlap would last for
        // good if the chosen ending did not break it.
        var (zoneObj, zone) = TriggerBox(new Vector3(0, 1, 0), new Vector3(3, 2, 3));
        var box = Fx.Box("Crate", new Vector3(0, 0.5f, 0));
        var crateLog = box.SceneObject.AddComponent<EventLog>();
        Fx.Steps(10);
        Assert.Equal("enter,stay", zone.Summary());

        switch (ending)
        {
            case Ending.DisableOther: box.SceneObject.SetActive(false); break;
            case Ending.DestroyOther: EngineObject.Destroy(box.SceneObject); break;
            case Ending.DisableTrigger: zoneObj.SetActive(false); break;
            case Ending.DestroyTrigger: EngineObject.Destroy(zoneObj); break;
            case Ending.DisableCollider: box.GetComponent<BoxCollider>()!.Enabled = false; break;
        }
        Fx.Steps(5);

        bool zoneAlive = ending is not (Ending.DisableTrigger or Ending.DestroyTrigger);
        // A trigger that is disabled or destroyed is not asked for its exit; the crate's log is
        // read instead. In the other cases the zone is the side that remains.
        var survivor = zoneAlive ? zone : crateLog;
        Assert.Equal(1, survivor.Count("exit"));
        Assert.Equal("exit", survivor.Events[^1].Kind);
        if (ending == Ending.DisableCollider) Assert.Equal(1, zone.Count("exit"));
    }

    [Fact]
    public void Reenabling_inside_a_volume_starts_a_new_overlap()
    {
        using var host = new HeadlessHost(0.02f);
        Fx.Floor();
        var (_, zone) = TriggerBox(new Vector3(0, 1, 0), new Vector3(3, 2, 3));
        var box = Fx.Box("Crate", new Vector3(0, 0.5f, 0));
        Fx.Steps(5);
        // Off and on again with no step between. The overlap must still end and begin anew, so a
        // check that merely compared states from step to step would miss it.
        box.SceneObject.SetActive(false);
        box.SceneObject.SetActive(true);
        Fx.Steps(5);
        Assert.Equal("enter,stay,exit,enter,stay", zone.Summary());
    }

    [Fact]
    public void Kinematic_body_crossing_a_static_trigger_is_reported()
    {
        using var host = new HeadlessHost(0.02f);
        var (_, zone) = TriggerBox(Vector3.Zero, new Vector3(1, 1, 1));
        var mover = Fx.Box("Train", new Vector3(-3, 0, 0));
        mover.IsKinematic = true;
        // 60 moves of 0.1 carry the box from x = -3 to 3. It overlaps the zone between about -1
        // and 1, so it starts and ends clear of it.
        for (int i = 0; i < 60; i++)
        {
            mover.Transform.Position += new Vector3(0.1f, 0, 0);
            Fx.Steps(1);
        }
        Assert.Equal("enter,stay,exit", zone.Summary());
    }

    [Fact]
    public void Static_colliders_do_not_trigger_each_other()
    {
        using var host = new HeadlessHost(0.02f);
        var (_, zone) = TriggerBox(Vector3.Zero, new Vector3(4, 4, 4));
        // The wall stands at the origin inside the zone, but neither object has a RigidBody, so
        // their overlap must stay silent.
        var wall = new SceneObject("Wall");
        wall.AddComponent<BoxCollider>();
        Fx.Steps(5);
        Assert.Empty(zone.Events);
    }

    [Fact]
    public void Handler_that_switches_itself_off_stops_further_reports()
    {
        using var host = new HeadlessHost(0.02f);
        var (zoneObj, zone) = TriggerBox(new Vector3(0, 5, 0), new Vector3(2, 1, 2), "Coin");
        // Switches the zone off from within its own enter callback, as a collected coin would. The
        // stay count of zero shows that later reports stop, even while the ball is still inside.
        zoneObj.AddComponent<SwitchOffOnEnter>();
        Fx.Ball("Ball", new Vector3(0, 7, 0), 0.25f);
        Fx.Steps(60);
        Assert.Equal(1, zone.Count("enter"));
        Assert.Equal(0, zone.Count("stay"));
        Assert.False(zoneObj.ActiveSelf);
    }

    public sealed class SwitchOffOnEnter : Behaviour
    {
        protected internal override void OnTriggerEnter(Collider other) => SceneObject.SetActive(false);
    }
}

public class CollisionTests
{
    [Fact]
    public void Landing_box_reports_one_collision_enter_on_each_side()
    {
        using var host = new HeadlessHost(0.02f);
        var floor = Fx.Floor();
        var floorLog = floor.AddComponent<EventLog>();
        var box = Fx.Box("Crate", new Vector3(0, 2, 0), mass: 3f);
        var boxLog = box.SceneObject.AddComponent<EventLog>();
        Fx.Steps(100);

        // Many steps of resting contact follow the landing, yet they belong to the same collision
        // and add no second enter.
        var c = Assert.Single(boxLog.Collisions);
        Assert.Same(floor, c.SceneObject);
        Assert.Same(floor.GetComponent<BoxCollider>(), c.Collider);
        // The floor has a collider but no body, so the report carries null here and users of
        // Collision must allow for it.
        Assert.Null(c.RigidBody);
        Assert.True(c.ContactCount >= 1);
        // The normal points towards the object that receives the report: up for the crate, down
        // for the floor further below.
        Assert.True(Vector3.Dot(c.Normal, Vector3.UnitY) > 0.99f, $"normal {c.Normal}");
        // A fall of 1.5 m ends at about 5.4 m/s. The limit of -4 shows that the speed before the
        // impact is reported, not the one after the solver has stopped the box.
        Assert.True(c.RelativeVelocity.Y < -4f, $"impact speed {c.RelativeVelocity}");
        Assert.All(c.Contacts, p => Assert.InRange(p.Point.Y, -0.05f, 0.05f));

        var f = Assert.Single(floorLog.Collisions);
        Assert.Same(box, f.RigidBody);
        Assert.True(Vector3.Dot(f.Normal, -Vector3.UnitY) > 0.99f);
    }

    [Fact]
    public void Bouncing_again_reports_a_new_enter()
    {
        using var host = new HeadlessHost(0.02f);
        var floor = Fx.Floor();
        floor.GetComponent<BoxCollider>()!.Bounce = 1f;
        var ball = Fx.Ball("Ball", new Vector3(0, 2, 0), 0.25f);
        ball.GetComponent<SphereCollider>()!.Bounce = 1f;
        var log = ball.SceneObject.AddComponent<EventLog>();
        Fx.Steps(150);
        // A new enter requires that the ball has left the floor in between; with full bounce, 3 s
        // is time for at least two landings.
        Assert.True(log.Collisions.Count >= 2, $"{log.Collisions.Count} enters");
    }

    [Fact]
    public void Mesh_floor_reports_one_enter_for_many_triangles()
    {
        using var host = new HeadlessHost(0.02f);
        var ground = new SceneObject("Mesh");
        var mesh = ground.AddComponent<MeshCollider>();
        // A 4 × 4 grid of quads, counter-clockwise seen from above.
        var verts = new List<Vector3>(); var idx = new List<int>();
        for (int z = 0; z <= 4; z++) for (int x = 0; x <= 4; x++) verts.Add(new Vector3(x - 2, 0, z - 2));
        for (int z = 0; z < 4; z++) for (int x = 0; x < 4; x++)
        {
            // Rows hold 5 vertices, so the quad at x = 1, z = 2 has corners 11, 12, 16 and 17.
            int a = z * 5 + x, b = a + 1, c = a + 5, d = c + 1;
            // The order a, c, b makes the triangle's normal point up, towards the falling box.
            idx.AddRange(new[] { a, c, b, b, c, d });
        }
        mesh.SetMesh(verts.ToArray(), idx.ToArray());
        // The box is 1.5 wide and reaches across the grid lines at 0, so it rests on four quads at
        // once; the triangles must still count as a single collider.
        var box = Fx.Box("Crate", new Vector3(0.1f, 1, 0.1f), new Vector3(1.5f, 0.5f, 1.5f));
        var log = box.SceneObject.AddComponent<EventLog>();
        Fx.Steps(100);
        Assert.InRange(box.Transform.Position.Y, 0.22f, 0.26f);
        Assert.Single(log.Collisions);
    }
}

/*
 * Drops a ball onto a pad and checks that contact reports still arrive when other handlers throw.
 * The ball's object, its child with the collider, and the pad each carry a throwing component and
 * an EventLog, so each place has a handler that fails and one that records. The same scene runs
 * once with the pad as a trigger and once solid.
 */
namespace Tabletop.Engine.Tests.PhysicsLayer;

sealed class ThrowsOnContact : Behaviour
{
    protected internal override void OnTriggerEnter(Collider other) => throw new InvalidOperationException("boom in trigger");
    protected internal override void OnCollisionEnter(Collision c) => throw new InvalidOperationException("boom in collision");
}

/// <summary>Trigger and collision reports reach every component of the collider's object and its body's object.</summary>
public class CallbackDispatchTests
{
    [Theory]
    [ExpectsLoggedException]
    [InlineData(true)]
    [InlineData(false)]
    public void A_throwing_handler_does_not_keep_the_report_from_the_others_on_the_collider_or_its_body(bool trigger)
    {
        using var host = new HeadlessHost(0.02f);
        Fx.Floor();
        var zone = new SceneObject("Pad");
        zone.Transform.Position = new Vector3(0, 0.25f, 0);
        var pad = zone.AddComponent<BoxCollider>();
        pad.Size = new Vector3(2, 0.5f, 2);
        pad.IsTrigger = trigger;
        // The ball's collider is on a child, so the report goes to the child and to the body's object.
        var body = new SceneObject("Ball");
        body.Transform.Position = new Vector3(0, 1.2f, 0);
        body.AddComponent<RigidBody>();
        // On each of the three objects the throwing component is added before the log, so that the
        // log is the one at risk of being skipped.
        body.AddComponent<ThrowsOnContact>();
        var bodyLog = body.AddComponent<EventLog>();
        var shell = new SceneObject("Shell");
        shell.Transform.SetParent(body.Transform, false);
        shell.AddComponent<ThrowsOnContact>();
        shell.AddComponent<SphereCollider>().Radius = 0.25f;
        var shellLog = shell.AddComponent<EventLog>();
        zone.AddComponent<ThrowsOnContact>();
        var padLog = zone.AddComponent<EventLog>();
        // The ball's underside starts at 0.95 and the pad's top is at 0.5, so 0.8 s is ample for
        // the fall.
        Fx.Steps(40);

        string kind = trigger ? "enter" : "collide";
        Assert.Equal(1, padLog.Count(kind));
        Assert.Equal(1, shellLog.Count(kind));
        Assert.Equal(1, bodyLog.Count(kind));
        // Each side is told about the other's collider: the ball's child sees the pad, and the pad
        // sees the sphere on the child, not the body's object.
        Assert.Same(pad, shellLog.Events.First(e => e.Kind == kind).Other);
        Assert.Same(shell.GetComponent<SphereCollider>(), padLog.Events.First(e => e.Kind == kind).Other);
    }
}

/*
 * Checks that limits on numeric component and transform values hold on both ways in: a JSON
 * document loaded as a template, and a property set from code. The document tests give their text
 * to ContentFixture, call TryLoadTemplate and compare the file, place and reason of the error. The
 * property test builds a live object, tries the bad value and compares what is read before and
 * after. The last test loads a bad document through Resources.Load and then steps the world to see
 * that nothing throws. The host is made first in each test, so its using declaration disposes it
 * last.
 */
using Tabletop.Engine.Tests.PhysicsLayer;

namespace Tabletop.Engine.Tests.Content;

/// <summary>Authored numbers pass the bounds their properties enforce: a value code would refuse cannot load.</summary>
public class ValueLimitTests
{
    /// <summary>
    /// With two dollar signs only doubled braces interpolate, so the single braces stay as JSON.
    /// The fields text is pasted in unquoted and must already be JSON: "m_mass": 0 for RigidBody
    /// gives one component holding that type and that mass. As the list has one entry, the expected
    /// places start with components[0].
    /// </summary>
    static string One(string type, string fields) => $$"""{ "components": [ { "type": "{{type}}", {{fields}} } ] }""";

    /// <summary>
    /// The last row of Cases reaches this template by name and overrides its mass, so it has to
    /// contain a RigidBody.
    /// </summary>
    const string Body = """{ "name": "Body", "components": [ { "type": "SphereCollider" }, { "type": "RigidBody" } ] }""";

    /// <summary>
    /// A row holds the document, the exact place of the error and a fragment of its reason. The
    /// fragments differ so that together they cover the member name, both bounds and the echoed
    /// value, as in "got -2". A bad part of a vector is reported at the whole field, but a bad
    /// element of a list at its index: the third point of the hull gives m_points[2]. The value
    /// 3e38 still fits in a float, so the bound has to catch it, not an overflow while parsing.
    /// </summary>
    public static TheoryData<string, string, string> Cases => new()
    {
        { One("RigidBody", "\"m_mass\": 0"), "components[0].m_mass", "RigidBody.m_mass must be more than 0" },
        { One("RigidBody", "\"m_mass\": -2"), "components[0].m_mass", "got -2" },
        { One("RigidBody", "\"m_mass\": 1e7"), "components[0].m_mass", "at most 1000000" },
        { One("RigidBody", "\"m_drag\": -0.5"), "components[0].m_drag", "must be from 0" },
        { One("RigidBody", "\"m_angularDrag\": -1"), "components[0].m_angularDrag", "must be from 0" },
        { One("RigidBody", "\"m_maxAngularVelocity\": -1"), "components[0].m_maxAngularVelocity", "must be from 0" },
        { One("RigidBody", "\"m_centerOfMass\": [0, 1e20, 0]"), "components[0].m_centerOfMass", "RigidBody.m_centerOfMass must be from -10000 to 10000" },
        { One("BoxCollider", "\"m_size\": [3e38, 1, 1]"), "components[0].m_size", "BoxCollider.m_size must be from -10000 to 10000" },
        { One("SphereCollider", "\"m_radius\": 1e30"), "components[0].m_radius", "to 10000, got 1E+30" },
        { One("CapsuleCollider", "\"m_height\": 2e4"), "components[0].m_height", "to 10000, got 20000" },
        { One("BoxCollider", "\"m_friction\": -0.1"), "components[0].m_friction", "must be from 0" },
        { One("BoxCollider", "\"m_bounce\": 1.5"), "components[0].m_bounce", "BoxCollider.m_bounce must be from 0 to 1" },
        { One("BoxCollider", "\"m_center\": [0, 0, -3e38]"), "components[0].m_center", "must be from -10000" },
        { One("ConvexHullCollider", "\"m_points\": [[0, 0, 0], [1, 0, 0], [0, 1e20, 0]]"), "components[0].m_points[2]", "ConvexHullCollider.m_points must be from -10000" },
        { One("MeshCollider", "\"m_vertices\": [[0, 0, 0], [2e4, 0, 0]]"), "components[0].m_vertices[1]", "must be from -10000" },
        { One("WheelCollider", "\"m_radius\": 0"), "components[0].m_radius", "WheelCollider.m_radius must be more than 0" },
        { One("WheelCollider", "\"m_spring\": -1"), "components[0].m_spring", "must be from 0" },
        { One("WheelCollider", "\"m_mass\": 0"), "components[0].m_mass", "must be more than 0" },
        { One("WheelCollider", "\"m_targetPosition\": 2"), "components[0].m_targetPosition", "must be from 0 to 1" },
        { One("WheelCollider", "\"m_maxSpin\": 0"), "components[0].m_maxSpin", "must be more than 0" },
        { One("WheelCollider", "\"m_forwardFriction\": { \"Stiffness\": -1 }"), "components[0].m_forwardFriction.Stiffness", "WheelFrictionCurve.Stiffness must be from 0" },
        { """{ "transform": { "position": [1e30, 0, 0] } }""", "transform.position", "a position must be from -1000000 to 1000000" },
        { """{ "transform": { "scale": 3e38 } }""", "transform.scale", "a scale must be from -10000 to 10000" },
        { """{ "transform": { "scale": [1, 1, -2e5] } }""", "transform.scale", "a scale must be from" },
        { """{ "children": [ { "template": "Body", "overrides": [ { "type": "RigidBody", "fields": { "m_mass": 0 } } ] } ] }""",
            "children[0].overrides[0].fields.m_mass", "must be more than 0" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Out_of_bounds_values_are_load_errors_at_their_place(string doc, string place, string reason)
    {
        using var host = new HeadlessHost();
        // Body.json goes in with each row, though one row alone names it, so a single test body
        // serves them all.
        using var content = ContentFixture.With(("T.json", doc), ("Body.json", Body));
        Assert.False(content.Content.TryLoadTemplate("T", out var proto, out var errors));
        Assert.Null(proto);
        // The predicate lets entries that are not errors stand beside the error, but a second
        // error for the same value fails the test.
        var e = Assert.Single(errors, e => e.IsError);
        // The override row also expects T.json, because the bad number is written there and not in
        // the Body template it changes.
        Assert.Equal(("T.json", place), (e.File, e.Place));
        Assert.Contains(reason, e.Reason);
    }

    /// <summary>
    /// Bounds are inclusive where the rule says "from … to": position reaches 1000000 both ways,
    /// and size accepts -10000. Mass and wheel radius must be more than 0, so the radius here is a
    /// small 0.001 and not 0.
    /// </summary>
    [Fact]
    public void Values_at_the_bounds_load()
    {
        using var host = new HeadlessHost();
        using var content = ContentFixture.With(("T.json", """
            { "transform": { "position": [-1000000, 0, 1000000], "scale": 10000 },
              "components": [
                { "type": "BoxCollider", "m_size": [10000, 1, -10000], "m_bounce": 1, "m_friction": 0 },
                { "type": "RigidBody", "m_mass": 1000000, "m_drag": 0, "m_maxAngularVelocity": 0 },
                { "type": "WheelCollider", "m_radius": 0.001, "m_targetPosition": 0, "m_forwardFriction": { "Stiffness": 0 } } ] }
            """));
        // The joined errors are the failure message. They are built on success too, so the list
        // must not be null then.
        Assert.True(content.Content.TryLoadTemplate("T", out var proto, out var errors), string.Join("; ", errors));
        // One million is exactly representable as a float, so the comparison needs no tolerance.
        Assert.Equal(1000000f, proto!.GetComponent<RigidBody>()!.Mass);
        Assert.Equal(1f, proto.GetComponent<BoxCollider>()!.Bounce);
    }

    /// <summary>The same values through the properties: refused with a log line, the old value kept.</summary>
    public static TheoryData<string, Action<SceneObject>, Func<SceneObject, object>> PropertyCases => new()
    {
        { "mass 0", o => o.GetComponent<RigidBody>()!.Mass = 0, o => o.GetComponent<RigidBody>()!.Mass },
        { "mass 1e7", o => o.GetComponent<RigidBody>()!.Mass = 1e7f, o => o.GetComponent<RigidBody>()!.Mass },
        { "drag -1", o => o.GetComponent<RigidBody>()!.Drag = -1, o => o.GetComponent<RigidBody>()!.Drag },
        { "centre of mass", o => o.GetComponent<RigidBody>()!.CenterOfMass = new Vector3(0, 1e20f, 0), o => o.GetComponent<RigidBody>()!.CenterOfMass },
        { "box 3e38", o => o.GetComponent<BoxCollider>()!.Size = new Vector3(3e38f, 1, 1), o => o.GetComponent<BoxCollider>()!.Size },
        { "bounce 2", o => o.GetComponent<BoxCollider>()!.Bounce = 2, o => o.GetComponent<BoxCollider>()!.Bounce },
        { "centre 1e20", o => o.GetComponent<BoxCollider>()!.Center = new Vector3(1e20f, 0, 0), o => o.GetComponent<BoxCollider>()!.Center },
    };

    /// <summary>
    /// The set and get of a row work on the same property. The getter returns object so that floats
    /// and vectors fit one signature, and Assert.Equal then compares the boxed values.
    /// </summary>
    [Theory]
    [MemberData(nameof(PropertyCases))]
    public void Properties_refuse_the_same_values(string what, Action<SceneObject> set, Func<SceneObject, object> get)
    {
        using var host = new HeadlessHost(0.02f);
        // Capture starts before the crate is built, so an error logged during the set-up would
        // also break the single-error check below.
        using var log = Log.Capture();
        var o = new SceneObject("Crate");
        o.Transform.Position = new Vector3(0, 3, 0);
        o.AddComponent<BoxCollider>();
        o.AddComponent<RigidBody>();
        // The old value is read from the object instead of being written into the row, so the test
        // does not depend on the defaults.
        var before = get(o);
        set(o);
        Assert.Equal(before, get(o));
        // One refusal gives one error line, and it names the object so that the culprit can be
        // found in a scene.
        var e = Assert.Single(log.Of(LogLevel.Error));
        Assert.Contains("Crate", e.Message);
        // The world keeps stepping without a single exception.
        Fx.Steps(20);
        // Exceptions have a log level of their own, so the refusal logged as an error does not
        // count here.
        Assert.Empty(log.Of(LogLevel.Exception));
        // The crate started at height 3. A lower Y shows that the simulation still moves it after
        // the refused value.
        Assert.True(o.Transform.Position.Y < 3f, what + ": the crate falls as before");
    }

    /// <summary>
    /// The same zero mass as in the first row of Cases, taken through Resources.Load, which answers
    /// null and logs where TryLoadTemplate hands back a list.
    /// </summary>
    [Fact]
    public void A_level_with_a_massless_body_fails_to_load_instead_of_throwing_every_step()
    {
        using var host = new HeadlessHost(0.02f);
        using var content = ContentFixture.With(("Massless.json", One("RigidBody", "\"m_mass\": 0")));
        using var log = Log.Capture();
        Assert.Null(Resources.Load("Massless"));
        // One single entry has to name both the file and the field; further errors beside it are
        // allowed.
        Assert.Contains(log.Of(LogLevel.Error), e => e.Message.Contains("Massless.json") && e.Message.Contains("m_mass"));
        // Steps run after the failed load, so a body left behind with no mass would show up as
        // logged exceptions.
        Fx.Steps(10);
        Assert.Empty(log.Of(LogLevel.Exception));
    }
}

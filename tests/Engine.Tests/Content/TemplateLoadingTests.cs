/*
 * Loads templates and texts from content fixtures and checks the objects that come out.
 * TemplateLoadingTests follows a template from its document to a cached prototype and on to
 * spawned instances, checking field values, nested overrides and references at each stage.
 * KeptContentSystemTests covers documents set at run time while a different content system is
 * current. The component types with their default values come from the test components in the same
 * namespace, and many assertions depend on those defaults.
 */
namespace Tabletop.Engine.Tests.Content;

public class TemplateLoadingTests
{
    /// <summary>
    /// Compares by distance because rotations and Euler angles go through floating-point
    /// trigonometry and rarely come back exact.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void Every_field_kind_and_object_property_is_read()
    {
        using var host = new HeadlessHost();
        using var content = ContentFixture.Fixtures();
        Assert.True(content.Content.TryLoadTemplate("Kinds", out var proto, out var errors), string.Join("\n", errors));
        Assert.Empty(errors);
        var o = proto!;
        Assert.True(o.IsPrototype);
        Assert.False(o.ActiveSelf);
        Near(new Vector3(1, 2, 3), o.Transform.LocalPosition);
        Near(new Vector3(0, 90, 0), o.Transform.LocalEulerAngles);
        Near(new Vector3(2, 2, 2), o.Transform.LocalScale);
        var child = o.Transform.Find("Child")!.SceneObject;
        Assert.Equal(("Marker", 6), (child.Tag, child.Layer));

        var k = o.GetComponent<TestKinds>()!;
        Assert.Equal(90.5f, k.m_rotateSpeed);
        Assert.Equal(0.125, k.m_precise);
        Assert.Equal(-3, k.m_count);
        Assert.Equal(200, k.m_small);
        Assert.True(k.m_flag);
        // The field starts as "default", so null here shows that the document's null was written
        // and not skipped. m_maybe, which starts as 5, works the same way below.
        Assert.Null(k.m_text);
        Assert.Equal(TestMode.Bounce, k.m_mode);
        Assert.Equal(TestFlags.Left | TestFlags.Up, k.m_flags);
        Assert.Equal(new Vector2(1, 2), k.m_v2);
        Assert.Equal(new Vector3(1, 2, 3), k.m_v3);
        Assert.Equal(new Vector4(1, 2, 3, 4), k.m_v4);
        // The turn is checked by its effect, since q and -q are the same rotation with different
        // components. A quarter turn about Y carries +Z to +X.
        Near(new Vector3(1, 0, 0), Vector3.Transform(Vector3.UnitZ, k.m_turn));
        Assert.Equal(Color.FromBytes(255, 0, 0, 128), k.m_tint);
        Assert.Equal(new Color(0, 0.5f, 1, 1), k.m_tint2);
        Assert.Equal(new[] { 3, 1, 2 }, k.m_steps);
        Assert.Equal(new[] { "a", "b" }, k.m_names);
        Assert.Equal(2.5f, k.m_data.Mass);
        Assert.Equal("data", k.m_data.Label); // untouched fields keep their initialisers
        Assert.Equal("inner", k.m_data.Inner!.Label);
        Assert.Same(child, k.m_data.Target);
        // Each pair holds one TestData default: Mass 1 in the first item and Label "data" in the
        // second.
        Assert.Equal(new[] { ("x", 1f), ("data", 4f) }, k.m_items.Select(i => (i.Label, i.Mass)));
        Assert.Equal((0, 7), (k.m_pair.A, k.m_pair.B));
        Assert.Null(k.m_maybe);
        Assert.Equal("cube", k.m_mesh!.AssetName);
        // Hidden returns the internal field m_hidden, which starts at 0, so 4 shows that a
        // non-public field marked Serialized is filled in.
        Assert.Equal(4f, k.Hidden);
        Assert.False(k.Enabled);
    }

    [Fact]
    public void Nested_templates_take_overrides_without_touching_the_nested_template()
    {
        using var host = new HeadlessHost();
        using var content = ContentFixture.Fixtures();
        var car = Resources.Load("Car")!;
        Assert.NotNull(car);
        Assert.Equal(("Car", "Player", 5), (car.Name, car.Tag, car.Layer));
        var fl = car.Transform.Find("Body/Wheel_FL")!.SceneObject;
        var fr = car.Transform.Find("Body/Wheel_FR")!.SceneObject;
        // Both wheels nest the same kind of part, whose own radius is 0.3; only the left one is
        // overridden to 0.4.
        Assert.Equal(0.4f, fl.GetComponent<TestWheel>()!.m_radius);
        Assert.Equal(0.3f, fr.GetComponent<TestWheel>()!.m_radius);
        Assert.False(fl.Transform.Find("Hub")!.SceneObject.ActiveSelf);
        Assert.True(fr.Transform.Find("Hub")!.SceneObject.ActiveSelf);
        Near(new Vector3(-0.5f, 0, 1), fl.Transform.LocalPosition);
        Near(new Vector3(0, 90, 0), fl.Transform.LocalEulerAngles);

        // Loaded after Car, the nested template must still have its own radius, active hub and
        // name, so the overrides went to Car's copy alone.
        var wheel = Resources.Load("Parts/Wheel")!;
        Assert.Equal(0.3f, wheel.GetComponent<TestWheel>()!.m_radius);
        Assert.True(wheel.Transform.Find("Hub")!.SceneObject.ActiveSelf);
        Assert.Equal("Wheel", wheel.Name);
    }

    [Fact]
    public void Prototypes_are_cached_and_dormant_and_instances_get_their_own_references()
    {
        using var host = new HeadlessHost();
        using var content = ContentFixture.Fixtures();
        // The counter is static and keeps its value between tests, so it has to be reset before
        // counting.
        TestWheel.Created = 0;
        var proto = Resources.Load("Car")!;
        Assert.Same(proto, Resources.Load("Car"));
        Assert.DoesNotContain(proto, GameLoop.Roots);
        // A frame is run so that OnCreate would have been called had the prototype been live.
        host.Step();
        Assert.Equal(0, TestWheel.Created);

        var a = Resources.Spawn("Car")!;
        var b = Resources.Spawn("Car")!;
        host.Step();
        // Two cars with two wheels each give 4; the prototype's own wheels add nothing.
        Assert.Equal(4, TestWheel.Created);
        foreach (var copy in new[] { a, b })
        {
            var car = copy.GetComponent<TestCar>()!;
            // References inside the template must point into the same copy and not back to the
            // prototype or across to the other car.
            Assert.Same(copy, car.m_self);
            Assert.Same(copy.Transform.Find("Body"), car.m_body);
            Assert.Equal(
                new[] { copy.Transform.Find("Body/Wheel_FL")!.SceneObject, copy.Transform.Find("Body/Wheel_FR")!.SceneObject },
                car.m_wheels.Select(w => w.SceneObject));
            // m_part is declared as an interface, so this also shows that such a field can hold a
            // component that implements it.
            Assert.Same(car.m_wheels[1], car.m_part);
        }
        Assert.NotSame(a.GetComponent<TestCar>()!.m_wheels[0], b.GetComponent<TestCar>()!.m_wheels[0]);
        Near(new Vector3(0, 0.5f, 0), a.Transform.Position);
    }

    [Fact]
    public void Text_resources_load_and_missing_ones_log_an_error()
    {
        using var host = new HeadlessHost();
        using var content = ContentFixture.Fixtures();
        using var log = Log.Capture();
        Assert.Equal("Alice\nBob\n", Resources.LoadText("RandomName"));
        Assert.Empty(log.Problems);
        Assert.Null(Resources.LoadText("NoSuchText"));
        Assert.Single(log.Of(LogLevel.Error), e => e.Message.Contains("NoSuchText"));
        // Exists answers for texts and templates alike, by path without extension.
        Assert.True(Resources.Exists("RandomName"));
        Assert.True(Resources.Exists("Parts/Wheel"));
        Assert.False(Resources.Exists("Parts/Nothing"));
    }
}

public class KeptContentSystemTests
{
    [Fact]
    public void A_content_system_kept_aside_while_a_run_time_document_changes_builds_the_new_text_when_made_current_again()
    {
        using var host = new HeadlessHost();
        using var content = ContentFixture.With(("Other.json", """{ "name": "Other" }"""));
        var kept = content.Content;
        // Documents set at run time are held through static calls and outlive this test's content
        // system, so the finally block removes the path even when an assertion fails.
        const string path = "Run/Doc";
        try
        {
            Assert.True(ContentSystem.SetDocument(path, """{ "name": "First" }""", out var reason), reason);
            // This load makes kept build a prototype from the first text, which it must not hand
            // out again after the change.
            Assert.Equal("First", kept.LoadTemplate(path)!.Name);
            // Another content system is current while the document changes, as while a tool's kept one is set aside.
            ContentSystem.Install(content.Root, typeof(ContentFixture).Assembly);
            Assert.True(ContentSystem.SetDocument(path, """{ "name": "Second" }""", out reason), reason);
            kept.MakeCurrent();
            Assert.Equal("Second", kept.LoadTemplate(path)!.Name);
            ContentSystem.RemoveDocument(path);
            // The prototype named "Second" was built just before, so null shows that removing the
            // document also drops what was built from it.
            Assert.Null(kept.LoadTemplate(path));
        }
        finally { ContentSystem.RemoveDocument(path); }
    }
}

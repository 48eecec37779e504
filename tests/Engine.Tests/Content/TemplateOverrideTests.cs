/*
 * Checks how overrides on a nested template combine with the values that template already has.
 * Each test writes a few small documents that nest one another, loads the outermost and compares
 * the nested components with the expected mix of both. Objects merge field by field, arrays are
 * replaced whole, and a component is picked by type plus an index where there are several. Two of
 * the tests also load the nested template on its own, to show that it has kept its values.
 */
namespace Tabletop.Engine.Tests.Content;

public class TemplateOverrideTests
{
    [Fact]
    public void Data_overrides_merge_into_the_nested_value_without_changing_the_nested_template()
    {
        using var host = new HeadlessHost();
        using var content = ContentFixture.With(
            ("Base.json", """{ "components": [ { "type": "TestKinds", "m_data": { "Label": "base", "Mass": 2 }, "m_steps": [1, 2] } ] }"""),
            ("Outer.json", """
                { "children": [ { "template": "Base", "name": "B",
                    "overrides": [ { "type": "TestKinds", "fields": { "m_data": { "Mass": 9 }, "m_steps": [7] } } ] } ] }
                """));
        var outer = Resources.Load("Outer")!.Transform.Find("B")!.GetComponent<TestKinds>()!;
        // The override gives only Mass, so 9 replaces 2 while Label stays "base".
        Assert.Equal(("base", 9f), (outer.m_data.Label, outer.m_data.Mass));
        // Arrays do not merge by position: [1, 2] overridden by [7] gives [7], not [7, 2].
        Assert.Equal(new[] { 7 }, outer.m_steps);
        var baseKinds = Resources.Load("Base")!.GetComponent<TestKinds>()!;
        Assert.Equal(("base", 2f), (baseKinds.m_data.Label, baseKinds.m_data.Mass));
        Assert.Equal(new[] { 1, 2 }, baseKinds.m_steps);
    }

    [Fact]
    public void Overrides_reach_deep_nested_objects_pick_components_by_index_and_may_reference_the_outer_tree()
    {
        using var host = new HeadlessHost();
        // An override's path starts at the nested object, so "T" is looked up under M. A reference
        // in its fields starts at the component's own object: from T, "../../Anchor" climbs to M,
        // then to the top, then down to Anchor, while "/" is the root of the whole outer tree.
        using var content = ContentFixture.With(
            ("Two.json", """{ "components": [ { "type": "TestWheel" }, { "type": "TestWheel" }, { "type": "TestCar" } ], "children": [ { "name": "In" } ] }"""),
            ("Mid.json", """{ "children": [ { "template": "Two", "name": "T" } ] }"""),
            ("Top.json", """
                { "children": [
                    { "name": "Anchor" },
                    { "template": "Mid", "name": "M", "overrides": [
                        { "path": "T", "type": "TestWheel", "index": 1, "fields": { "m_radius": 5 } },
                        { "path": "T", "type": "TestCar", "fields": { "m_body": "../../Anchor", "m_self": "/" } },
                        { "path": "T/In", "active": false } ],
                      "components": [ { "type": "TestWheel", "m_radius": 3 } ],
                      "children": [ { "name": "Extra" } ] } ] }
                """),
            ("Ambiguous.json", """{ "children": [ { "template": "Two", "overrides": [ { "type": "TestWheel", "fields": {} } ] } ] }"""));
        Assert.True(content.Content.TryLoadTemplate("Top", out var top, out var errors), string.Join("\n", errors));
        var t = top!.Transform.Find("M/T")!.SceneObject;
        var wheels = t.GetComponents<TestWheel>();
        // Index 1 is the second wheel, as counting starts at 0. The first keeps 0.25, the
        // initialiser of m_radius.
        Assert.Equal(new[] { 0.25f, 5f }, wheels.Select(w => w.m_radius));
        Assert.Same(top.Transform.Find("Anchor"), t.GetComponent<TestCar>()!.m_body);
        Assert.Same(top, t.GetComponent<TestCar>()!.m_self);
        Assert.False(t.Transform.Find("In")!.SceneObject.ActiveSelf);
        var m = top.Transform.Find("M")!.SceneObject;
        // Components and children written beside the overrides are added to the nested root
        // itself; Mid gives that root no wheel.
        Assert.Equal(3f, m.GetComponent<TestWheel>()!.m_radius);
        Assert.NotNull(m.Transform.Find("Extra"));

        // The instance's references follow each copy.
        var copy = EngineObject.Instantiate(top);
        // The reference crosses from the nested part to the outer tree, and must still lead to the
        // Anchor of the copy, not the prototype's.
        Assert.Same(copy.Transform.Find("Anchor"), copy.Transform.Find("M/T")!.GetComponent<TestCar>()!.m_body);

        // Without an index, two components of one type are an error; the first is not quietly
        // taken. TestCar above needs no index because T has only one.
        Assert.False(content.Content.TryLoadTemplate("Ambiguous", out _, out errors));
        Assert.Contains(errors, e => e.Reason.Contains("has 2 TestWheel components; pick one with \"index\""));
    }

    [Fact]
    public void A_transform_subclass_takes_its_fields_in_the_document_and_in_overrides()
    {
        using var host = new HeadlessHost();
        // Window changes the same panel in two ways: through the child's own "transform" object
        // and through an override that names the Transform subclass.
        using var content = ContentFixture.With(
            ("Panel.json", """{ "transform": { "type": "TestRect", "position": [1, 0, 0], "m_anchor": [0.5, 1] } }"""),
            ("Window.json", """
                { "children": [ { "template": "Panel", "transform": { "m_width": 40, "scale": [1, 2, 1] } },
                                { "template": "Panel", "name": "P2", "overrides": [ { "type": "TestRect", "fields": { "m_width": 7 } } ] } ] }
                """));
        Assert.True(content.Content.TryLoadTemplate("Window", out var w, out var errors), string.Join("\n", errors));
        // Neither document names this child, so it is found under the template's name.
        var p = Assert.IsType<TestRect>(w!.Transform.Find("Panel"));
        // The anchor comes from Panel and the width from Window, so both documents contribute to
        // one transform.
        Assert.Equal((new Vector2(0.5f, 1), 40f), (p.m_anchor, p.m_width));
        Assert.Equal(new Vector3(1, 2, 1), p.LocalScale);
        Assert.Equal(new Vector3(1, 0, 0), p.LocalPosition); // pose keys not given keep the template's
        Assert.Equal(7f, Assert.IsType<TestRect>(w.Transform.Find("P2")).m_width);
        // 100 is the initialiser of m_width; neither 40 nor 7 has reached the shared template.
        Assert.Equal(100f, Assert.IsType<TestRect>(Resources.Load("Panel")!.Transform).m_width);
    }
}

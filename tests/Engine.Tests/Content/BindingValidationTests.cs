/*
 * Checks that event bindings written in templates are validated at load and call the right method
 * at run time. Widget and Trigger build small JSON templates whose root holds a TestPanel and
 * whose child W holds the event. Bad documents must fail to load with an error giving file, place
 * and reason. Good ones are spawned, their event is invoked in code, and the panel's Calls list
 * shows what ran.
 */
using Tabletop.Engine.UI;

namespace Tabletop.Engine.Tests.Content;

/// <summary>The methods a template binds its buttons, inputs and triggers to.</summary>
public class TestPanel : Behaviour
{
    /// <summary>
    /// Each method adds its name, and its argument if it matters, so one list shows which method
    /// ran, how often and with what.
    /// </summary>
    public readonly List<string> Calls = new();
    public void Go() => Calls.Add("Go");
    public void Pick(int n) => Calls.Add("Pick " + n);
    public int Count() => Calls.Count;
    public void Typed(string s) => Calls.Add("Typed " + s);
    public void Pointed(PointerEventData e) => Calls.Add("Pointed");
    void Quiet() => Calls.Add("Quiet");
}

public class BindingValidationTests
{
    /// <summary>
    /// The target is inserted as raw JSON, so a caller passes its own quotes for a path, or null
    /// for a JSON null. The default path "/" leads to the root, where the TestPanel sits.
    /// </summary>
    static string Widget(string widget, string field, string method, string target = "\"/\"") => $$"""
        { "components": [ { "type": "TestPanel" } ],
          "children": [ { "name": "W", "components": [ { "type": "{{widget}}", "{{field}}": { "Persistent": [ { "Target": {{target}}, "Method": "{{method}}" } ] } } ] } ] }
        """;

    /// <summary>
    /// An EventTrigger keeps its bindings one level deeper, in the Callback of each entry in
    /// Triggers, so both the document and the expected place differ from Widget's.
    /// </summary>
    static string Trigger(string method) => $$"""
        { "components": [ { "type": "TestPanel" } ],
          "children": [ { "name": "W", "components": [ { "type": "EventTrigger", "Triggers": [ { "EventId": "PointerClick", "Callback": { "Persistent": [ { "Target": "/", "Method": "{{method}}" } ] } } ] } ] } ] }
        """;

    /// <summary>
    /// The place of the button's only binding. Rows add .Method or .Target, since the error must
    /// point at the faulty key and not just at the binding.
    /// </summary>
    const string Place = "children[0].components[0].OnClick.Persistent[0]";

    /// <summary>
    /// Each row is a document, the exact place and a part of the reason. A method must return void
    /// and take either nothing or the event's own argument: a Button offers no argument, an
    /// InputField a string, a trigger a PointerEventData. So Pick(int) fails on both widgets and
    /// Typed(string) fails on a Button but fits an InputField. The root has no name of its own
    /// here, so messages call it "T" after the file.
    /// </summary>
    public static TheoryData<string, string, string> BadBindings => new()
    {
        { Widget("Button", "OnClick", "Gone"), Place + ".Method", "no method void Gone() on \"T\" (Transform, TestPanel)" },
        { Widget("Button", "OnClick", "OnClikNext"), Place + ".Method", "no method void OnClikNext()" },
        { Widget("Button", "OnClick", "Pick"), Place + ".Method", "TestPanel.Pick(Int32) returns Void; the event calls void Pick()" },
        { Widget("Button", "OnClick", "Count"), Place + ".Method", "TestPanel.Count() returns Int32" },
        { Widget("Button", "OnClick", "Typed"), Place + ".Method", "the event calls void Typed()" },
        { Widget("Button", "OnClick", ""), Place + ".Method", "needs a \"Method\" name" },
        { Widget("Button", "OnClick", "Go", "null"), Place + ".Target", "the binding of \"Go\" needs a \"Target\"" },
        { Widget("Button", "OnClick", "Go", "\"Nowhere\""), Place + ".Target", "has no child \"Nowhere\"" },
        { Widget("InputField", "OnEndEdit", "Pick"), "children[0].components[0].OnEndEdit.Persistent[0].Method", "the event calls void Pick() or void Pick(String)" },
        { Widget("InputField", "OnValueChanged", "Gone"), "children[0].components[0].OnValueChanged.Persistent[0].Method", "no method void Gone() or void Gone(String)" },
        { Trigger("Typed"), "children[0].components[0].Triggers[0].Callback.Persistent[0].Method", "void Typed() or void Typed(PointerEventData)" },
    };

    [Theory]
    [MemberData(nameof(BadBindings))]
    public void A_binding_that_cannot_be_called_fails_the_load_naming_file_place_and_method(string doc, string place, string reason)
    {
        using var host = new HeadlessHost();
        using var content = ContentFixture.With(("UI/T.json", doc));
        Assert.False(content.Content.TryLoadTemplate("UI/T", out var proto, out var errors));
        Assert.Null(proto);
        Assert.Contains(errors, e => e.IsError && e.File == "UI/T.json" && e.Place == place && e.Reason.Contains(reason));
    }

    /// <summary>
    /// Inner is valid by itself; the fault comes in with Outer's override. The error must therefore
    /// name Outer.json and a place that runs through the override's fields.
    /// </summary>
    [Fact]
    public void A_binding_inside_an_override_of_a_nested_window_is_checked_too()
    {
        using var host = new HeadlessHost();
        using var content = ContentFixture.With(
            ("UI/Inner.json", Widget("Button", "OnClick", "Go")),
            ("UI/Outer.json", """
                { "children": [ { "template": "UI/Inner", "overrides": [ { "path": "W", "type": "Button",
                  "fields": { "OnClick": { "Persistent": [ { "Target": "/", "Method": "Stop" } ] } } } ] } ] }
                """));
        Assert.False(content.Content.TryLoadTemplate("UI/Outer", out _, out var errors));
        Assert.Contains(errors, e => e.File == "UI/Outer.json" && e.Place == "children[0].overrides[0].fields.OnClick.Persistent[0].Method"
            && e.Reason.Contains("no method void Stop()"));
    }

    /// <summary>
    /// Pairs a document with the one entry expected in Calls. Go fits both the InputField and the
    /// trigger although they pass an argument, because a method without parameters may ignore it.
    /// </summary>
    public static TheoryData<string, string> GoodBindings => new()
    {
        { Widget("Button", "OnClick", "Go"), "Go" },
        // Private methods bind: a window keeps its click handlers to itself.
        { Widget("Button", "OnClick", "Quiet"), "Quiet" },
        { Widget("InputField", "OnEndEdit", "Typed"), "Typed abc" },
        { Widget("InputField", "OnEndEdit", "Go"), "Go" },
        { Trigger("Pointed"), "Pointed" },
        { Trigger("Go"), "Go" },
    };

    [Theory]
    [MemberData(nameof(GoodBindings))]
    public void A_fitting_binding_loads_and_calls_its_method(string doc, string call)
    {
        using var host = new HeadlessHost();
        using var content = ContentFixture.With(("UI/T.json", doc));
        // The joined errors are the assertion's message, so a failing row shows why the load was
        // refused.
        Assert.True(content.Content.TryLoadTemplate("UI/T", out _, out var errors), string.Join("\n", errors));
        Assert.DoesNotContain(errors, e => e.IsError);
        // The binding is tested on a spawned instance, so its target must be the panel of this
        // copy.
        var root = Resources.Spawn("UI/T")!;
        var panel = root.GetComponent<TestPanel>()!;
        var w = root.Transform.Find("W")!.SceneObject;
        // The widget on W decides how the event is raised. The input passes "abc", which is where
        // the expected "Typed abc" comes from.
        if (w.GetComponent<Button>() is { } b) b.OnClick.Invoke();
        else if (w.GetComponent<InputField>() is { } input) input.OnEndEdit.Invoke("abc");
        else w.GetComponent<EventTrigger>()!.Triggers[0].Callback.Invoke(new PointerEventData());
        // Comparing the whole list also rules out a second call or a call to another method.
        Assert.Equal(new[] { call }, panel.Calls);
    }
}

/*
 * Checks how the content loader reports faulty templates, and the rules for field names, repeated
 * children, duplicate keys and paths that go with it. A test writes JSON files through
 * ContentFixture under a running host and loads them with TryLoadTemplate, which returns errors
 * with a severity, file, place and reason. Some tests then go through the static Resources and
 * SceneManager calls, which answer with null or false and write to the log. Log.Capture must be
 * open before those calls for their messages to be counted.
 */
namespace Tabletop.Engine.Tests.Content;

public class ContentErrorTests
{
    /// <summary>
    /// A small valid part for the nesting tests: overrides can reach its TestWheel, and its Hub
    /// child shows that children come along with a nested template.
    /// </summary>
    const string Wheel = """{ "name": "Wheel", "components": [ { "type": "TestWheel" } ], "children": [ { "name": "Hub" } ] }""";

    /// <summary>
    /// Wraps raw JSON members in a root with one TestKinds component, so a row shows only the field
    /// under test and its place begins with components[0].
    /// </summary>
    static string Kinds(string fields) => $$"""{ "components": [ { "type": "TestKinds", {{fields}} } ] }""";

    /// <summary>
    /// Each row is a document, the exact place and a part of the reason. A place is the path of
    /// keys and indexes from the document's root, down to the element at fault, as in m_steps[1].
    /// It is empty when the root itself has the wrong shape. For text that is not JSON it is a line
    /// and column counted from 1: in the last row the stray brace is the 11th character.
    /// </summary>
    public static TheoryData<string, string, string> Cases => new()
    {
        { """{ "components": [ { "type": "NoSuchThing" } ] }""", "components[0].type", "unknown component type \"NoSuchThing\"" },
        { """{ "components": [ { "type": "Transform" } ] }""", "components[0].type", "is a transform type" },
        { """{ "components": [ { "type": "Twin" } ] }""", "components[0].type", "is ambiguous" },
        { """{ "components": [ { "type": "TestThrowing" } ] }""", "components[0].type", "could not be created: boom" },
        { """{ "components": [ { "m_radius": 1 } ] }""", "components[0]", "needs a \"type\"" },
        { """{ "components": [ { "type": "TestWheel", "m_radios": 1 } ] }""", "components[0].m_radios", "TestWheel has no field \"m_radios\"" },
        { Kinds("\"m_runtime\": 1"), "components[0].m_runtime", "runtime state" },
        { Kinds("\"m_notAuthored\": 1"), "components[0].m_notAuthored", "runtime state" },
        { Kinds("\"m_rotateSpeed\": \"fast\""), "components[0].m_rotateSpeed", "expected a number, got a string" },
        { Kinds("\"m_rotateSpeed\": null"), "components[0].m_rotateSpeed", "cannot be null" },
        { Kinds("\"m_rotateSpeed\": 1e39"), "components[0].m_rotateSpeed", "out of range" },
        { Kinds("\"m_precise\": 1e999"), "components[0].m_precise", "out of range" },
        { """{ "components": [ { "type": "TestCar", "m_part": "Body" } ], "children": [ { "name": "Body" } ] }""", "components[0].m_part", "has no ITestPart component" },
        { Kinds("\"m_count\": 1.5"), "components[0].m_count", "expected a whole number" },
        { Kinds("\"m_small\": 300"), "components[0].m_small", "out of range for Byte" },
        { Kinds("\"m_flag\": 1"), "components[0].m_flag", "expected true or false" },
        { Kinds("\"m_mode\": \"Fly\""), "components[0].m_mode", "unknown TestMode value \"Fly\"" },
        { Kinds("\"m_mode\": \"1\""), "components[0].m_mode", "unknown TestMode value \"1\"" },
        { Kinds("\"m_mode\": \"Idle, Spin\""), "components[0].m_mode", "takes one name" },
        { Kinds("\"m_flags\": \"Left, Down\""), "components[0].m_flags", "unknown TestFlags value \"Down\"" },
        { Kinds("\"m_v3\": [1, 2]"), "components[0].m_v3", "expected an array of 3 numbers, got 2 values" },
        { Kinds("\"m_v2\": [1, \"y\"]"), "components[0].m_v2[1]", "expected a number" },
        { Kinds("\"m_tint\": \"red\""), "components[0].m_tint", "not a colour" },
        { Kinds("\"m_tint\": \"ff0000\""), "components[0].m_tint", "not a colour" },
        { Kinds("\"m_steps\": [1, 2.5]"), "components[0].m_steps[1]", "expected a whole number" },
        { Kinds("\"m_items\": [ {}, { \"Weight\": 1 } ]"), "components[0].m_items[1].Weight", "TestData has no field \"Weight\"" },
        { Kinds("\"m_data\": { \"Inner\": { \"Mass\": true } }"), "components[0].m_data.Inner.Mass", "expected a number" },
        { Kinds("\"m_data\": 3"), "components[0].m_data", "expected an object" },
        { Kinds("\"m_mesh\": \"sphere\""), "components[0].m_mesh", "unknown TestMesh \"sphere\"" },
        { Kinds("\"m_font\": \"sans\""), "components[0].m_font", "no asset resolver is registered for TestFont" },
        { Kinds("\"m_table\": {}"), "components[0].m_table", "cannot be set from content" },
        { Kinds("\"m_data\": { \"Target\": \"Nowhere\" }"), "components[0].m_data.Target", "has no child \"Nowhere\"" },
        { """{ "components": [ { "type": "TestCar", "m_body": "Chassis" } ] }""", "components[0].m_body", "has no child \"Chassis\"" },
        { """{ "components": [ { "type": "TestCar", "m_body": ".." } ] }""", "components[0].m_body", "leaves the document" },
        { """{ "components": [ { "type": "TestCar", "m_body": "A//B" } ] }""", "components[0].m_body", "empty segment" },
        { """{ "components": [ { "type": "TestCar", "m_partner": "Body" } ], "children": [ { "name": "Body" } ] }""", "components[0].m_partner", "has no TestCar component" },
        { """{ "components": [ { "type": "TestCar", "m_body": "Body" } ], "children": [ { "name": "Body" }, { "name": "Body" } ] }""", "components[0].m_body", "has 2 children named \"Body\"" },
        { """{ "components": [ { "type": "TestCar", "m_wheels": [ "Body" ] } ], "children": [ { "name": "Body" } ] }""", "components[0].m_wheels[0]", "has no TestWheel component" },
        { """{ "children": [ { "template": "Nope" } ] }""", "children[0].template", "template \"Nope\" could not be loaded" },
        { """{ "children": [ { "template": "../Secret" } ] }""", "children[0].template", "rejected: '..' would leave the content root" },
        { """{ "children": [ { "template": "Parts/Wheel", "overrides": [ { "type": "TestCar", "fields": {} } ] } ] }""", "children[0].overrides[0].type", "has no TestCar component" },
        { """{ "children": [ { "template": "Parts/Wheel", "overrides": [ { "path": "Rim", "active": false } ] } ] }""", "children[0].overrides[0].path", "has no child \"Rim\"" },
        { """{ "children": [ { "template": "Parts/Wheel", "overrides": [ { "type": "TestWheel", "fields": { "m_size": 1 } } ] } ] }""", "children[0].overrides[0].fields.m_size", "TestWheel has no field \"m_size\"" },
        { """{ "children": [ { "template": "Parts/Wheel", "overrides": [ { "type": "TestWheel" } ] } ] }""", "children[0].overrides[0]", "\"type\" and \"fields\" together" },
        { """{ "children": [ { "template": "Parts/Wheel", "transform": { "type": "TestRect" } } ] }""", "children[0].transform.type", "cannot change it to TestRect" },
        { """{ "children": [ { "tag": "x" } ] }""", "children[0]", "needs a \"name\"" },
        { """{ "children": [ { "name": "a/b" } ] }""", "children[0].name", "cannot contain '/'" },
        { """{ "children": [ { "template": null } ] }""", "children[0].template", "expected a string, got null" },
        { """{ "children": { "name": "x" } }""", "children", "expected an array" },
        { """{ "nmae": "x" }""", "nmae", "unknown key \"nmae\"" },
        { """{ "overrides": [] }""", "overrides", "unknown key \"overrides\"" },
        { """{ "persistent": true }""", "persistent", "only root objects of a scene" },
        { """{ "layer": "Nowhere" }""", "layer", "unknown layer \"Nowhere\"" },
        { """{ "layer": 32 }""", "layer", "from 0 to 31" },
        { """{ "tag": "" }""", "tag", "cannot be empty" },
        { """{ "transform": { "pos": [0, 0, 0] } }""", "transform.pos", "unknown transform key \"pos\"" },
        { """{ "transform": { "type": "TestKinds" } }""", "transform.type", "is not a transform type" },
        { """{ "transform": { "type": "TestRect", "m_height": 3 } }""", "transform.m_height", "TestRect has no field \"m_height\"" },
        { """{ "transform": { "rotation": [0, 90] } }""", "transform.rotation", "expected an array of 3 numbers" },
        { """{ "repeat": { "count": 2 } }""", "repeat", "only a child can repeat" },
        { """{ "children": [ { "name": "m", "repeat": { "count": 0 } } ] }""", "children[0].repeat.count", "from 1 to 2000" },
        { """{ "children": [ { "name": "m", "repeat": { "count": 2001 } } ] }""", "children[0].repeat.count", "from 1 to 2000" },
        { """{ "children": [ { "name": "m", "repeat": { "count": 1.5 } } ] }""", "children[0].repeat.count", "whole number" },
        { """{ "children": [ { "name": "m", "repeat": { "step": [0, 0, 1] } } ] }""", "children[0].repeat", "needs a \"count\"" },
        { """{ "children": [ { "name": "m", "repeat": { "count": 2, "step": [1, 2] } } ] }""", "children[0].repeat.step", "expected an array of 3 numbers" },
        { """{ "children": [ { "name": "m", "repeat": { "count": 2, "every": 1 } } ] }""", "children[0].repeat.every", "unknown key \"every\"" },
        { """{ "children": [ { "name": "m", "repeat": { "count": 2000, "step": [0, 0, 1e6] } } ] }""", "children[0].repeat.step", "position" },
        { """[ 1, 2 ]""", "", "expected an object, got an array" },
        { """{ "name": }""", "line 1, column 11", "invalid JSON: '}' is an invalid start of a value." },
    };

    /// <summary>
    /// Several rows sit just past a limit: 1e39 is above the float maximum of about 3.4e38, 300 is
    /// above a byte's 255, and repeat counts of 0 and 2001 lie one outside the allowed range. In
    /// another row count and step are each readable, but the last of 2000 copies would stand at
    /// 1999 * 1e6, so the step is refused for the position it leads to.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Bad_documents_fail_naming_file_place_and_reason(string doc, string place, string reason)
    {
        using var host = new HeadlessHost();
        // The wheel is present for all rows, so a row that nests Parts/Wheel fails through its own
        // override or transform and not because the part is missing.
        using var content = ContentFixture.With(("Level/T.json", doc), ("Parts/Wheel.json", Wheel));
        Assert.False(content.Content.TryLoadTemplate("Level/T", out var proto, out var errors));
        Assert.Null(proto);
        // The document may yield further errors; one that matches in file, place and reason is
        // enough.
        Assert.Contains(errors, e => e.IsError && e.File == "Level/T.json" && e.Place == place && e.Reason.Contains(reason));

        // Loading the same document through Resources must give null and one log message that
        // holds file, place and reason together. It may have no line break, so that a fault stays
        // on one line of the log.
        using var log = Log.Capture();
        Assert.Null(Resources.Load("Level/T"));
        Assert.Contains(log.Of(LogLevel.Error), e =>
            e.Message.Contains("Level/T.json") && e.Message.Contains(place) && e.Message.Contains(reason) && !e.Message.Contains('\n'));
    }

    /// <summary>
    /// A fault in a nested template is reported twice: at its cause in the inner file, and at the
    /// template key in the outer file that pulled it in. The second tells an author which document
    /// is affected.
    /// </summary>
    [Fact]
    public void Errors_inside_a_nested_template_name_the_nested_file()
    {
        using var host = new HeadlessHost();
        using var content = ContentFixture.With(
            ("Outer.json", """{ "children": [ { "name": "A" }, { "template": "Inner" } ] }"""),
            ("Inner.json", """{ "components": [ { "type": "TestWheel", "m_radius": "wide" } ] }"""));
        Assert.False(content.Content.TryLoadTemplate("Outer", out _, out var errors));
        Assert.Contains(errors, e => e.File == "Inner.json" && e.Place == "components[0].m_radius");
        Assert.Contains(errors, e => e.File == "Outer.json" && e.Place == "children[1].template");
    }

    /// <summary>
    /// The chain starts at the template that was asked for, so the same loop reads A -&gt; B -&gt;
    /// A or B -&gt; A -&gt; B depending on the start.
    /// </summary>
    [Theory]
    [InlineData("A", "template cycle: A -> B -> A")]
    [InlineData("B", "template cycle: B -> A -> B")]
    [InlineData("Self", "template cycle: Self -> Self")]
    public void Template_cycles_are_detected(string start, string reason)
    {
        using var host = new HeadlessHost();
        // B reaches A through a plain child, so the check has to hold at any depth and not only
        // for direct children. Self covers a loop of one.
        using var content = ContentFixture.With(
            ("A.json", """{ "children": [ { "template": "B" } ] }"""),
            ("B.json", """{ "children": [ { "name": "x", "children": [ { "template": "A" } ] } ] }"""),
            ("Self.json", """{ "children": [ { "template": "Self" } ] }"""));
        Assert.False(content.Content.TryLoadTemplate(start, out _, out var errors));
        // The whole reason is compared here, not a part of it, because the order of the chain is
        // what is being tested.
        Assert.Contains(errors, e => e.IsError && e.Reason == reason);
    }

    /// <summary>
    /// A field such as m_rotateSpeed may also be written rotateSpeed. These documents cover the
    /// plain form, both forms together, and a field that content may not set.
    /// </summary>
    [Fact]
    public void A_field_reads_by_its_plain_name_and_by_its_old_key_alike()
    {
        using var host = new HeadlessHost();
        using var content = ContentFixture.With(
            ("Plain.json", """{ "components": [ { "type": "TestKinds", "rotateSpeed": 3, "m_count": 2, "text": "plain" }, { "type": "TestPlainTwin", "size": 1, "m_size": 2 } ] }"""),
            ("Both.json", """{ "components": [ { "type": "TestKinds", "m_rotateSpeed": 3, "rotateSpeed": 4 } ] }"""),
            ("Runtime.json", """{ "components": [ { "type": "TestKinds", "runtime": 1 } ] }"""));
        Assert.True(content.Content.TryLoadTemplate("Plain", out var plain, out var errors));
        Assert.Empty(errors);
        var kinds = plain!.GetComponent<TestKinds>()!;
        // The document mixes both forms: rotateSpeed and text are plain, while m_count has its
        // prefix.
        Assert.Equal((3f, 2, "plain"), (kinds.m_rotateSpeed, kinds.m_count, kinds.m_text));
        // Where the plain name is a field of its own, it stays that field.
        var twin = plain.GetComponent<TestPlainTwin>()!;
        Assert.Equal((1f, 2f), (twin.size, twin.m_size));

        // The same field under both keys is the duplicate-key warning: the later value wins.
        Assert.True(content.Content.TryLoadTemplate("Both", out var both, out errors));
        var w = Assert.Single(errors);
        // The place gives the second key as it was written, rotateSpeed, and the load still
        // succeeds because this is only a warning.
        Assert.Equal((ContentSeverity.Warning, "components[0].rotateSpeed"), (w.Severity, w.Place));
        Assert.Equal(4f, both!.GetComponent<TestKinds>()!.m_rotateSpeed);

        // The short name must not open a way to runtime state: runtime is refused just like
        // m_runtime, and the place shows the key the author typed.
        Assert.False(content.Content.TryLoadTemplate("Runtime", out _, out errors));
        Assert.Contains(errors, e => e.IsError && e.Place == "components[0].runtime" && e.Reason.Contains("runtime state"));
    }

    /// <summary>
    /// Copy number i, counted from 0, gets the name plus i and is moved by i times the step, so
    /// copy 0 keeps the authored position. Row covers plain, nested, template and turned repeats;
    /// Bad covers a fault inside a repeat.
    /// </summary>
    [Fact]
    public void A_repeated_child_makes_numbered_copies_a_step_apart_and_reports_a_fault_once()
    {
        using var host = new HeadlessHost();
        using var content = ContentFixture.With(
            ("Row.json", """
                { "children": [
                  { "name": "Group", "repeat": { "count": 2, "step": [10, 0, 0] }, "transform": { "position": [1, 0, 0] },
                    "children": [ { "name": "Mark", "repeat": { "count": 3, "step": [0, 0, 5] }, "transform": { "position": [0, 1, 2] },
                                    "components": [ { "type": "TestKinds", "m_count": 7 } ] } ] },
                  { "template": "Parts/Wheel", "name": "W", "repeat": { "count": 2 } },
                  { "name": "Arc", "repeat": { "count": 4, "turn": [0, 90, 0] }, "transform": { "position": [0, 0, 2], "rotation": [0, 10, 0] } } ] }
                """),
            ("Parts/Wheel.json", Wheel),
            ("Bad.json", """{ "children": [ { "name": "m", "repeat": { "count": 50 }, "components": [ { "type": "TestKinds", "m_count": "x" } ] } ] }"""));
        Assert.True(content.Content.TryLoadTemplate("Row", out var row, out var errors));
        Assert.Empty(errors);
        var root = row!.Transform;
        // All copies of one child come before the next child, in the order of the document, and
        // each repeat starts counting from 0 again.
        Assert.Equal(new[] { "Group0", "Group1", "W0", "W1", "Arc0", "Arc1", "Arc2", "Arc3" }, root.Children.Select(c => c.SceneObject.Name));
        // A turn swings each copy about the parent's origin: a quarter turn takes +Z to +X, and turns the copy too.
        var arc1 = root.Find("Arc1")!;
        Assert.True(Vector3.Distance(new Vector3(2, 0, 0), arc1.LocalPosition) < 1e-4f, $"{arc1.LocalPosition}");
        // The authored 10 degrees plus one turn of 90.
        Assert.Equal(100f, arc1.LocalEulerAngles.Y, 3);
        // Two turns make a half circle, which takes (0, 0, 2) to (0, 0, -2).
        Assert.True(Vector3.Distance(new Vector3(0, 0, -2), root.Find("Arc2")!.LocalPosition) < 1e-4f);
        var g1 = root.Find("Group1")!;
        // The authored x of 1 plus one step of 10.
        Assert.Equal(new Vector3(11, 0, 0), g1.LocalPosition);
        Assert.Equal(new[] { "Mark0", "Mark1", "Mark2" }, g1.Children.Select(c => c.SceneObject.Name));
        // Repeats nest, and the inner one works in the group's local space: z is 2 + 2 * 5 = 12,
        // with nothing added from the group's own step.
        Assert.Equal(new Vector3(0, 1, 12), g1.Find("Mark2")!.LocalPosition);
        Assert.All(g1.Children, m => Assert.Equal(7, m.SceneObject.GetComponent<TestKinds>()!.m_count));
        // A repeated template brings its children into each copy; the Hub is found under the
        // second wheel.
        Assert.NotNull(root.Find("W1/Hub"));

        Assert.False(content.Content.TryLoadTemplate("Bad", out _, out errors));
        // Fifty copies share one authored component, so the fault is reported once, at the place
        // in the document and without a copy number.
        Assert.Single(errors, e => e.IsError && e.Place == "children[0].components[0].m_count");
    }

    /// <summary>
    /// A repeated key is a warning and not an error: the template loads, and the later value,
    /// Second, is the one used.
    /// </summary>
    [Fact]
    public void Duplicate_keys_warn_once_and_the_last_value_wins()
    {
        using var host = new HeadlessHost();
        using var content = ContentFixture.With(("Dup.json", """{ "name": "First", "name": "Second" }"""));
        Assert.True(content.Content.TryLoadTemplate("Dup", out var proto, out var errors));
        Assert.Equal("Second", proto!.Name);
        var w = Assert.Single(errors);
        Assert.Equal((ContentSeverity.Warning, "Dup.json", "name"), (w.Severity, w.File, w.Place));

        // The template has already been loaded above. Clearing the cache makes the next Load read
        // the document again, so that the warning is raised while the log is being captured.
        content.Content.ClearCache();
        using var log = Log.Capture();
        Assert.NotNull(Resources.Load("Dup"));
        // The second load has to succeed without repeating the warning; the log is expected to
        // hold just one entry.
        Assert.NotNull(Resources.Load("Dup"));
        Assert.Single(log.Problems);
        Assert.Equal(LogLevel.Warning, log.Problems.Single().Level);
    }

    /// <summary>
    /// A path must be relative, use single forward slashes and contain no dot segments or drive. It
    /// is judged by its form, not by where it ends: ./Parts/Wheel and Parts//Wheel are refused
    /// although the file they seem to mean exists.
    /// </summary>
    [Theory]
    [InlineData("../Outside")]
    [InlineData("Parts/../../Outside")]
    [InlineData("/tmp/Outside")]
    [InlineData("Parts\\Wheel")]
    [InlineData("Parts//Wheel")]
    [InlineData("./Parts/Wheel")]
    [InlineData("C:/Outside")]
    [InlineData("")]
    [InlineData(null)]
    public void Paths_that_could_leave_the_root_are_rejected(string? path)
    {
        using var host = new HeadlessHost();
        // A JSON and a text version of the same part exist, so Load, LoadText and Exists are not
        // failing merely because the folder is empty.
        using var content = ContentFixture.With(("Parts/Wheel.json", Wheel), ("Parts/Wheel.txt", "text"));
        // A real file just outside the root, which a careless join would reach.
        var outside = Path.Combine(Path.GetDirectoryName(content.Root)!, "Outside");
        // These files go into the parent of the content root, outside the fixture's own folder, so
        // the finally block deletes them even when an assertion fails.
        File.WriteAllText(outside + ".json", Wheel);
        File.WriteAllText(outside + ".txt", "secret");
        try
        {
            using var log = Log.Capture();
            // The ! only quiets the compiler's null check. In the null row these calls really
            // receive null and must answer with null or false instead of throwing.
            Assert.Null(Resources.Load(path!));
            Assert.Null(Resources.LoadText(path!));
            Assert.False(Resources.Exists(path!));
            Assert.False(content.Content.TryLoadTemplate(path!, out _, out var errors));
            // One bad path gives one error, so the rejection is not followed by a second complaint
            // about a missing file.
            Assert.Single(errors);
            // Null ends here, so neither the scene call nor the wording of the rejection is tested
            // for it. The finally block still runs.
            if (path is null) return;
            Assert.False(SceneManager.LoadSceneNow(path));
            // Five calls have been given the path by now, yet only three rejections may be logged.
            // TryLoadTemplate hands its error back to the caller, and its reason is checked on the
            // next line.
            Assert.Equal(3, log.Of(LogLevel.Error).Count(e => e.Message.Contains("rejected")));
            Assert.Contains("rejected", errors[0].Reason);
        }
        finally
        {
            File.Delete(outside + ".json");
            File.Delete(outside + ".txt");
        }
    }
}

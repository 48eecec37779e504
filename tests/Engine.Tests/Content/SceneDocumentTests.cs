/*
 * Loads scene documents through SceneManager.LoadSceneNow, to see what happens to the live roots,
 * and through TryLoadScene, to see the errors themselves. Together the tests cover which roots
 * survive a load, that a broken document adds no objects, when a document is read again from disk,
 * and where an error is placed. Each test first creates a HeadlessHost and then a content fixture,
 * since the loads and the GameLoop lookups work on that shared state.
 */
namespace Tabletop.Engine.Tests.Content;

public class SceneDocumentTests
{
    [Fact]
    public void A_scene_document_replaces_the_scene_and_persistent_objects_survive()
    {
        using var host = new HeadlessHost();
        using var content = ContentFixture.Fixtures();
        // Both objects exist before the load and differ only in MarkPersistent, so that flag alone
        // explains why one survives.
        var kept = new SceneObject("Kept");
        kept.MarkPersistent();
        var dropped = new SceneObject("Dropped");
        using var log = Log.Capture();

        Assert.True(SceneManager.LoadSceneNow("Main"));
        Assert.Empty(log.Problems);
        Assert.True(kept.IsAlive);
        Assert.False(dropped.IsAlive);
        // Kept comes first because it was already a root when the document's objects were added
        // after it.
        Assert.Equal(new[] { "Kept", "Probe", "Car", "Keeper", "Sleeper" }, GameLoop.Roots.Select(r => r.Name));
        Assert.All(GameLoop.Roots, r => Assert.False(r.IsPrototype));

        var car = GameLoop.FindObject("Car")!;
        var probe = GameLoop.FindFirst<TestSceneProbe>()!;
        Assert.Same(car, probe.m_other);
        Assert.True(probe.SawOther); // later roots are already in the scene when earlier ones are created
        Assert.Equal(new Vector3(0, 0, 5), car.Transform.Position);
        Assert.Same(car.Transform.Find("Body/Wheel_FL")!.GetComponent<TestWheel>(), car.GetComponent<TestCar>()!.m_wheels[0]);
        Assert.False(GameLoop.FindObject("Sleeper")!.ActiveSelf);
        Assert.True(GameLoop.FindObject("Keeper")!.Persistent);

        // The next load keeps the document's persistent root too.
        Assert.True(SceneManager.LoadSceneNow("Main"));
        // The first load's Keeper is persistent and survives, and the second load builds another,
        // which makes two. Probe is not persistent, so the old one is replaced and one remains.
        Assert.Equal(2, GameLoop.Roots.Count(r => r.Name == "Keeper"));
        Assert.Single(GameLoop.Roots, r => r.Name == "Probe");
    }

    [Fact]
    public void A_broken_scene_document_adds_nothing_and_a_missing_one_is_reported_once()
    {
        using var host = new HeadlessHost();
        // The valid object "Fine" comes before the broken one, so an empty root list afterwards
        // shows that objects ahead of the error are not added either.
        using var content = ContentFixture.With(("Scenes/Bad.json",
            """{ "objects": [ { "name": "Fine" }, { "name": "Broken", "components": [ { "type": "TestWheel", "m_radius": [] } ] } ] }"""));
        using var log = Log.Capture();
        Assert.False(SceneManager.LoadSceneNow("Bad"));
        Assert.Empty(GameLoop.Roots);
        Assert.Contains(log.Of(LogLevel.Error), e => e.Message.Contains("Scenes/Bad.json: objects[1].components[0].m_radius: expected a number"));

        // Assert.Single below counts every captured problem, so the messages from the "Bad" load
        // have to go first.
        log.Clear();
        Assert.False(SceneManager.LoadSceneNow("Missing"));
        Assert.Equal("[SceneManager] - Scene \"Missing\" could not be loaded.", Assert.Single(log.Problems).Message);
    }

    [Fact]
    public void A_scene_is_read_once_like_a_template_and_a_document_that_does_not_parse_says_why_every_time()
    {
        using var host = new HeadlessHost();
        using var content = ContentFixture.With(("Scenes/S.json", """{ "objects": [ { "name": "First" } ] }"""), ("Scenes/Bad.json", "{ nope"));
        var scene = Path.Combine(content.Root, "Scenes", "S.json");
        Assert.True(SceneManager.LoadSceneNow("S"));
        // Generation is compared by reference: the same object means that the content system still
        // holds what it read, and a different one means that it has forgotten.
        var generation = content.Content.Generation;
        // Built again for every load, from the document as first read, until the content system forgets it.
        File.WriteAllText(scene, """{ "objects": [ { "name": "Second" }, { "name": "Third" } ] }""");
        Assert.True(SceneManager.LoadSceneNow("S"));
        // The file on disk now lists Second and Third, but the load still builds First from the
        // document in memory.
        Assert.Equal(new[] { "First" }, GameLoop.Roots.Select(r => r.Name));
        Assert.Same(generation, content.Content.Generation);
        content.Content.ClearCache();
        Assert.NotSame(generation, content.Content.Generation);
        Assert.True(SceneManager.LoadSceneNow("S"));
        Assert.Equal(new[] { "Second", "Third" }, GameLoop.Roots.Select(r => r.Name));

        // The second pass shows that a parse failure is not reduced to a bare false once it has
        // been reported.
        for (int i = 0; i < 2; i++)
        {
            Assert.False(content.Content.TryLoadScene("Bad", out var errors, out _));
            Assert.Contains(errors, e => e.File == "Scenes/Bad.json" && e.Reason.Contains("invalid JSON"));
        }
        // A document made at run time elsewhere may be nested anywhere: the content system forgets what it read.
        generation = content.Content.Generation;
        Assert.True(ContentSystem.SetDocument("Made/AtRunTime", """{ "name": "Made" }""", out _));
        ContentSystem.RemoveDocument("Made/AtRunTime");
        Assert.NotSame(generation, content.Content.Generation);
    }

    /// <summary>
    /// An absent key is still given a place: "{ }" is reported at "objects". In the last case A is
    /// a root, so the first ".." of "../../X" already steps out of the document.
    /// </summary>
    [Theory]
    [InlineData("""{ "roots": [] }""", "roots", "unknown key")]
    [InlineData("""{ }""", "objects", "needs an \"objects\" array")]
    [InlineData("""{ "objects": [ { "name": "A", "persistent": 1 } ] }""", "objects[0].persistent", "expected true or false")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "TestCar", "m_body": "../../X" } ] } ] }""", "objects[0].components[0].m_body", "leaves the document")]
    public void Scene_document_errors_name_their_place(string doc, string place, string reason)
    {
        using var host = new HeadlessHost();
        using var content = ContentFixture.With(("Scenes/S.json", doc));
        Assert.False(content.Content.TryLoadScene("S", out var errors, out var missing));
        // The flag tells an absent document from one that exists but has errors; here the file is
        // always written, so it must be false.
        Assert.False(missing);
        Assert.Contains(errors, e => e.File == "Scenes/S.json" && e.Place == place && e.Reason.Contains(reason));
    }
}

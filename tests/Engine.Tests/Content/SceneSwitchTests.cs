/*
 * Sets a failed scene switch against a successful one. The failing theory asks for the switch with
 * LoadScene and steps the host before looking at the scene, while the other test uses LoadSceneNow
 * and checks its result at once. Both load Main first, so that there is a live object whose
 * survival or destruction can be observed.
 */
using Tabletop.Engine.Tests.Content;

namespace Tabletop.Engine.Tests.Content;

/// <summary>A switch to a scene that is missing or broken destroys nothing: the current scene keeps running.</summary>
public class SceneSwitchTests
{
    [Theory]
    [InlineData("Missing")]
    [InlineData("Broken")]
    [InlineData("../Outside")]
    public void A_failed_switch_leaves_the_current_scene_alive(string target)
    {
        using var host = new HeadlessHost();
        using var content = ContentFixture.With(
            ("Scenes/Main.json", """{ "objects": [ { "name": "Current" } ] }"""),
            ("Scenes/Broken.json", """{ "objects": [ { "name": "Half" }, { "name": "Bad", "components": [ { "type": "NoSuchComponent" } ] } ] }"""));
        Assert.True(SceneManager.LoadSceneNow("Main"));
        var current = GameLoop.FindObject("Current")!;
        using var log = Log.Capture();
        SceneManager.LoadScene(target);
        // LoadScene gives no result to check, so a frame is run first to let a pending switch be
        // carried out.
        host.Step();
        Assert.True(current.IsAlive);
        Assert.Equal("Main", SceneManager.ActiveScene);
        // "Half" is valid and stands before the bad object in Broken.json, so it would be found if
        // the scene were built piece by piece.
        Assert.Null(GameLoop.FindObject("Half"));
        Assert.Contains(log.Of(LogLevel.Error), e => e.Message.Contains($"Scene \"{target}\" could not be loaded"));
        Assert.True(log.Contains("Nothing was destroyed"));
    }

    [Fact]
    public void A_good_switch_replaces_the_scene_and_raises_the_loaded_event_once()
    {
        // A name no other test registers in code: a code scene of the same name would win over the document.
        using var host = new HeadlessHost();
        using var content = ContentFixture.With(
            ("Scenes/Main.json", """{ "objects": [ { "name": "Current" } ] }"""),
            ("Scenes/Following.json", """{ "objects": [ { "name": "Fresh" } ] }"""));
        Assert.True(SceneManager.LoadSceneNow("Main"));
        var current = GameLoop.FindObject("Current")!;
        var loaded = new List<string>();
        // Subscribing after Main has loaded keeps that load out of the list.
        SceneManager.SceneLoaded += loaded.Add;
        Assert.True(SceneManager.LoadSceneNow("Following"));
        Assert.False(current.IsAlive);
        Assert.NotNull(GameLoop.FindObject("Fresh"));
        Assert.Equal("Following", SceneManager.ActiveScene);
        Assert.Equal(new[] { "Following" }, loaded);
    }
}

/*
 * Builds real symbolic links on disk and checks that templates, scenes and texts are refused when
 * a link ends outside the content root. The constructor fills a folder outside the root with valid
 * files, so a refusal comes from the location and not from the content. MakeLinks then places
 * links in a fixture's root, and the tests load through them and look for the link error in the
 * log or the error list. Dispose removes the outside folder after each test.
 */
namespace Tabletop.Engine.Tests.Content;

/// <summary>A document reached through a symbolic link is read only when the link lands inside the content root.</summary>
public sealed class SymlinkTests : IDisposable
{
    const string Doc = """{ "name": "Crate" }""";
    /// <summary>
    /// xUnit creates a new instance for each test case, so the random part gives each case its own
    /// folder, even when test classes run in parallel.
    /// </summary>
    readonly string m_outside = Path.Combine(Path.GetTempPath(), "tabletop-outside-" + Guid.NewGuid().ToString("N"));

    public SymlinkTests()
    {
        Directory.CreateDirectory(Path.Combine(m_outside, "Folder"));
        File.WriteAllText(Path.Combine(m_outside, "Secret.json"), Doc);
        File.WriteAllText(Path.Combine(m_outside, "Folder", "Crate.json"), Doc);
        File.WriteAllText(Path.Combine(m_outside, "Secret.txt"), "outside");
    }

    public void Dispose()
    {
        // A folder that cannot be deleted because of an IOException is left behind and does not
        // fail the test.
        try { Directory.Delete(m_outside, true); } catch (IOException) { }
    }

    // The link made inside the content root, where it points, the resource path loaded, whether it may be read.
    public static TheoryData<string, string, string, bool> Links() => new()
    {
        { "Linked.json", "{outside}/Secret.json", "Linked", false },
        { "Parts", "{outside}/Folder", "Parts/Crate", false },
        { "Deep/Linked.json", "../Real.json", "Deep/Linked", true },
        { "Mirror", "{root}/RealFolder", "Mirror/Crate", true },
        { "Hop.json", "{root}/Linked.json", "Hop", false },   // a link to a link that leaves
    };

    [Theory]
    [MemberData(nameof(Links))]
    public void Templates_through_links_load_only_when_they_stay_inside(string link, string target, string path, bool loads)
    {
        using var content = ContentFixture.With(("Real.json", Doc), ("RealFolder/Crate.json", Doc), ("Deep/Keep.txt", ""));
        // Linked.json is made first because Hop.json points at it. When the case itself is
        // Linked.json, MakeLinks skips the second request.
        MakeLinks(content.Root, ("Linked.json", "{outside}/Secret.json"), (link, target));
        using var log = Log.Capture();
        var proto = content.Content.LoadTemplate(path);
        if (loads)
        {
            Assert.NotNull(proto);
            Assert.Empty(log.Problems);
        }
        else
        {
            Assert.Null(proto);
            var error = Assert.Single(log.Of(LogLevel.Error)).Message;
            Assert.Contains(path + ".json", error);
            Assert.Contains("link that leaves the content root", error);
        }
    }

    [Fact]
    public void Scenes_and_texts_through_a_link_outside_are_refused_too()
    {
        using var content = ContentFixture.With(("Real.json", Doc));
        MakeLinks(content.Root, ("Scenes/Outside.json", "{outside}/Secret.json"), ("Words.txt", "{outside}/Secret.txt"));
        using var log = Log.Capture();
        Assert.False(content.Content.TryLoadScene("Outside", out var errors, out bool missing));
        // The link exists, so the scene counts as refused and not as missing.
        Assert.False(missing);
        Assert.Contains(errors, e => e.Reason.Contains("link that leaves the content root"));
        Assert.Null(content.Content.LoadText("Words"));
        Assert.Contains(log.Of(LogLevel.Error), e => e.Message.Contains("link that leaves the content root"));
    }

    [Fact]
    public void A_folder_swapped_for_a_link_after_the_first_load_is_followed_on_the_next()
    {
        using var content = ContentFixture.With(("Real.json", Doc), ("Parts/Crate.json", Doc));
        // Loading Real makes the content system do its first load while Parts is still an ordinary
        // folder. Parts/Crate is not loaded before the swap, so no earlier prototype can answer
        // for it.
        Assert.NotNull(content.Content.LoadTemplate("Real"));
        Directory.Delete(Path.Combine(content.Root, "Parts"), recursive: true);
        MakeLinks(content.Root, ("Parts", "{outside}/Folder"));
        using var log = Log.Capture();
        Assert.Null(content.Content.LoadTemplate("Parts/Crate"));
        Assert.Contains("link that leaves the content root", Assert.Single(log.Of(LogLevel.Error)).Message);
    }

    [Fact]
    public void A_root_that_is_itself_a_link_is_judged_where_it_lands()
    {
        using var real = ContentFixture.With(("Real.json", Doc), ("Inside/Crate.json", Doc));
        // This path is a sibling of m_outside, not inside it, so Dispose does not remove it and
        // the finally block must. The delete there is not recursive and takes away only the link,
        // leaving the real root to its fixture.
        var linkedRoot = m_outside + "-root";
        Directory.CreateSymbolicLink(linkedRoot, real.Root);
        try
        {
            // {root} becomes the real root here, while the content system is opened through
            // linkedRoot. Hop's target therefore doesn't begin with the path that was installed
            // and loads only if both are resolved before they are compared.
            MakeLinks(real.Root, ("Hop.json", "{root}/Real.json"), ("Away.json", "{outside}/Secret.json"));
            var content = ContentSystem.Install(linkedRoot);
            using var log = Log.Capture();
            for (int pass = 0; pass < 2; pass++)
            {
                // Clearing makes the second pass judge the links again. Away fails once in each
                // pass, which gives the two errors counted below.
                content.ClearCache();
                Assert.NotNull(content.LoadTemplate("Real"));
                Assert.NotNull(content.LoadTemplate("Inside/Crate"));
                Assert.NotNull(content.LoadTemplate("Hop"));
                Assert.Null(content.LoadTemplate("Away"));
            }
            Assert.Equal(2, log.Of(LogLevel.Error).Count(e => e.Message.Contains("link that leaves the content root")));
        }
        finally { Directory.Delete(linkedRoot); }
    }

    /// <summary>
    /// Creates each link under root after filling in the placeholders. A target has to exist before
    /// its link is made, because its kind decides which sort of link is created.
    /// </summary>
    void MakeLinks(string root, params (string Link, string Target)[] links)
    {
        foreach (var (link, target) in links)
        {
            var at = Path.Combine(root, link);
            if (File.Exists(at) || Directory.Exists(at)) continue;
            Directory.CreateDirectory(Path.GetDirectoryName(at)!);
            var to = target.Replace("{outside}", m_outside).Replace("{root}", root);
            // .NET has separate calls for directory and file links, and Windows treats them as
            // different kinds. A relative target is resolved from the link's own folder:
            // "../Real.json" at Deep/Linked.json means Real.json in the root, which is no
            // directory, so a file link is made.
            if (Directory.Exists(Path.IsPathRooted(to) ? to : Path.Combine(Path.GetDirectoryName(at)!, to)))
                Directory.CreateSymbolicLink(at, to);
            else
                File.CreateSymbolicLink(at, to);
        }
    }
}

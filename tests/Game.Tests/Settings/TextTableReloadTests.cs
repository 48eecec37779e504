/*
 * Checks when GameTexts reads its table again and when it repeats its warnings. One test feeds it
 * from an in-memory provider that counts reads; the other uses a real ContentSystem over a
 * temporary folder. GameLoop.Reset makes the next lookup ask the provider again, while a
 * ContentSystem keeps what it read until ClearCache. Both replace the global Resources.Provider,
 * which Dispose puts back.
 */
using Tabletop.Engine;
using Xunit;

namespace Tabletop.Game.Tests.Settings;

/// <summary>Each loop reads the text table anew: what it reads decides what it shows and what it warns about.</summary>
public sealed class TextTableReloadTests : IDisposable
{
    sealed class TextsOnly : IResourceProvider
    {
        public string? Text;
        /// <summary>
        /// Counts calls for other paths too, so the exact counts asserted below also show that
        /// nothing else was loaded as text.
        /// </summary>
        public int Reads;
        public SceneObject? LoadTemplate(string path) => null;
        public string? LoadText(string path) { Reads++; return path == GameTexts.RESOURCE ? Text : null; }
        public bool Exists(string path) => path == GameTexts.RESOURCE && Text is not null;
    }

    /// <summary>
    /// Field initializers run in order and before the constructor body, so this holds the provider
    /// from before the host was built.
    /// </summary>
    readonly IResourceProvider? m_previous = Resources.Provider;
    readonly HeadlessHost m_host = new();
    readonly TextsOnly m_texts = new();

    public TextTableReloadTests() => Resources.Provider = m_texts;

    public void Dispose()
    {
        m_host.Dispose();
        Resources.Provider = m_previous;
    }

    [Fact]
    public void After_a_reset_the_same_text_gives_the_same_words_and_warnings_and_a_changed_text_its_own()
    {
        const string Faulty = "greeting = Hello\nno equals sign here\ngreeting = Hello again\nbye = See you\n";
        m_texts.Text = Faulty;
        using var log = Log.Capture();
        for (int run = 1; run <= 2; run++)
        {
            Assert.Equal("Hello", GameTexts.Get("greeting"));
            Assert.Equal("See you", GameTexts.Get("bye"));
            // Two lookups cost one read per loop: the total is 1 in the first run and 2 in the
            // second.
            Assert.Equal(run, m_texts.Reads);
            // A fresh loop warns about the same faults again, in the same order.
            var warned = log.Of(LogLevel.Warning).Select(e => e.Message).ToList();
            // The log spans both runs, so the total is 2 and then 4; the last two entries belong
            // to the current run.
            Assert.Equal(2 * run, warned.Count);
            Assert.Contains("line 2 has no", warned[^2]);
            Assert.Contains("line 3 repeats the key \"greeting\"", warned[^1]);
            GameLoop.Reset();
        }

        // The loop above ended with a Reset, so no table is held and the next lookup reads this
        // text.
        m_texts.Text = "greeting = Hi\n";
        Assert.Equal("Hi", GameTexts.Get("greeting"));
        Assert.Null(GameTexts.Find("bye"));
        // Still the 4 from the two faulty loads: neither the clean text nor the lookup of a
        // missing key adds a warning.
        Assert.Equal(4, log.Of(LogLevel.Warning).Count());

        m_texts.Text = Faulty;
        GameLoop.Reset();
        Assert.Equal("Hello", GameTexts.Get("greeting"));
        Assert.Equal(6, log.Of(LogLevel.Warning).Count());
    }

    [Fact]
    public void A_content_system_gives_its_table_once_until_it_forgets_what_it_read()
    {
        var root = Path.Combine(Path.GetTempPath(), "tabletop-texts-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        try
        {
            var file = Path.Combine(root, GameTexts.RESOURCE + ContentSystem.TextExtension);
            File.WriteAllText(file, "greeting = Hello\nbroken\n");
            var content = ContentSystem.Install(root);
            using var log = Log.Capture();
            Assert.Equal("Hello", GameTexts.Get("greeting"));
            File.WriteAllText(file, "greeting = Changed\n");
            GameLoop.Reset();
            Assert.Equal("Hello", GameTexts.Get("greeting"));
            // The second warning comes from the kept table: the file on disk no longer has the
            // broken line, yet the fresh loop reports it again.
            Assert.Equal(2, log.Of(LogLevel.Warning).Count(e => e.Message.Contains("line 2 has no")));
            content.ClearCache();
            GameLoop.Reset();
            Assert.Equal("Changed", GameTexts.Get("greeting"));
            Assert.Equal(2, log.Of(LogLevel.Warning).Count());
            // Another content system over the same folder reads it for itself.
            File.WriteAllText(file, "greeting = Again\n");
            ContentSystem.Install(root);
            GameLoop.Reset();
            Assert.Equal("Again", GameTexts.Get("greeting"));
        }
        finally { Directory.Delete(root, recursive: true); }
    }
}

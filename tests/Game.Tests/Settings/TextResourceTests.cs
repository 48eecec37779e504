/*
 * Checks that the words a player sees come from GameTexts, first in the stored JSON documents and
 * then in the running game. The first test scans the raw document text with regexes and looks up
 * the keys it finds in GameTexts.Entries. The second plays from the title to the lose form and
 * compares visible labels with the table's texts, or with patterns built from its format texts.
 * Both gather their faults and assert at the end, so one run reports them together.
 */
using System.Text.RegularExpressions;
using Tabletop.Engine.UI;

namespace Tabletop.Game.Tests.Settings;

/// <summary>Every word the player reads comes from the text table, so a translation is that one file.</summary>
public partial class TextResourceTests
{
    static string ContentRoot => ContentSystem.DefaultRoot;

    /// <summary>
    /// Group 1 is the string as written in the JSON, escapes included; the `\\.` branch keeps an
    /// escaped quote from ending the match early.
    /// </summary>
    [GeneratedRegex(@"""(?:m_)?text""\s*:\s*""((?:[^""\\]|\\.)*)""")]
    private static partial Regex AuthoredLabel();

    [GeneratedRegex(@"""@([A-Za-z0-9_.]+)""")]
    private static partial Regex KeyReference();

    [GeneratedRegex(@"\p{L}")]
    private static partial Regex Letter();

    /// <summary>
    /// Runs on the output of Regex.Escape, which turns `{` into `\{` but leaves `}` alone. "Level
    /// {0}" escapes to `Level\ \{0}` and becomes `^Level\ .+?$`, which matches "Level 5".
    /// </summary>
    [GeneratedRegex(@"\\\{\d+(:[^}]*)?}")]
    private static partial Regex Placeholder();

    [Fact]
    public void Every_label_in_the_content_documents_names_a_key_the_table_has()
    {
        using var host = new HeadlessHost();
        ContentSystem.InstallDefault(typeof(MainGameMgr).Assembly);
        var table = GameTexts.Entries;
        Assert.True(table.Count > 100, $"the table has only {table.Count} texts");
        var faults = new List<string>();
        int labels = 0;
        foreach (var path in Directory.EnumerateFiles(ContentRoot, "*.json", SearchOption.AllDirectories))
        {
            var doc = Path.GetRelativePath(ContentRoot, path);
            var text = File.ReadAllText(path);
            foreach (Match m in AuthoredLabel().Matches(text))
            {
                labels++;
                var value = Regex.Unescape(m.Groups[1].Value);
                // Only the form is judged here: a key passes even if the table lacks it, because
                // the loop below looks keys up. A label without letters, such as "100 %", needs no
                // translation.
                if (TextTable.IsKey(value) || !Letter().IsMatch(value)) continue;
                faults.Add($"{doc}: the label \"{value}\" is words, not a key of {GameTexts.RESOURCE}");
            }
            foreach (Match m in KeyReference().Matches(text))
                if (!table.ContainsKey(m.Groups[1].Value)) faults.Add($"{doc}: \"@{m.Groups[1].Value}\" is not a key of {GameTexts.RESOURCE}");
        }
        // Without this floor, a pattern that stopped matching the documents would find no faults
        // and pass.
        Assert.True(labels > 100, $"only {labels} labels found");
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    /// <summary>What a shown label may read: a text of the table, a format of the table filled in, or no words at all.</summary>
    static bool FromTable(string shown, List<Regex> formats, HashSet<string> texts) =>
        !Letter().IsMatch(shown) || texts.Contains(shown) || formats.Any(f => f.IsMatch(shown));

    [Fact]
    public void Every_label_shown_from_the_title_through_a_level_its_finish_the_pause_menu_and_the_settings_comes_from_the_table()
    {
        using var f = new ShellFixture();
        var texts = new HashSet<string>(GameTexts.Entries.Values, StringComparer.Ordinal);
        var formats = GameTexts.Entries.Values.Where(t => t.Contains('{'))
            .Select(t => new Regex("^" + Placeholder().Replace(Regex.Escape(t), ".+?") + "$", RegexOptions.Singleline)).ToList();
        var faults = new HashSet<string>();
        var seen = new HashSet<string>();
        void Look(string moment)
        {
            foreach (var w in f.S.Windows.Loaded.Values)
            {
                if (!w.IsAlive || !w.Actived) continue;
                foreach (var t in w.SceneObject.GetComponentsInChildren<Text>())
                {
                    // Hidden, empty and almost transparent labels are skipped, so a label still
                    // fading in when Look runs goes unchecked at that moment.
                    if (!t.IsActiveAndEnabled || t.Value.Length == 0 || CanvasGroup.EffectiveAlpha(t.SceneObject) <= 0.01f) continue;
                    seen.Add(t.Value);
                    if (!FromTable(t.Value, formats, texts)) faults.Add($"{moment}: \"{t.Value}\" on {w.Name}/{t.Name}");
                }
            }
        }
        Look("title");
        f.Click(f.Title.SceneObject.GetComponentsInChildren<Button>(includeInactive: true).Single(b => b.Name == "Settings"));
        var settings = (SettingsUI)f.S.Windows.Loaded[Consts.UI.SettingsUI];
        for (int page = 0; page < 5; page++)
        {
            settings.ShowPage(page);
            f.S.Host.Step();
            Look($"settings page {page}");
        }
        settings.OnClickBack();
        f.S.Host.Step();
        f.S.Host.Step();
        f.PlayFromTitle();
        Look("start prompt");
        f.S.Launch(0.1f);
        f.S.UntilMoveEnds();
        Look("after a move");
        f.Key(Key.Escape);
        Look("pause menu");
        // Closes the pause menu, so that the level runs again before it is failed.
        f.Key(Key.Escape);
        f.S.FailLevel();
        f.S.Until(() => f.S.IsOpen(Consts.UI.FinishUI), 3f, "the finish screen");
        f.S.Host.RunSeconds(1.5f);
        Look("lose form");
        Assert.True(seen.Count > 30, $"only {seen.Count} labels were seen: {string.Join(", ", seen)}");
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }
}

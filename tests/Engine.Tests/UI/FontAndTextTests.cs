/*
 * Checks how fonts are found, loaded and measured, and how a text element breaks and places its
 * lines. The font tests work on Font directly, while the text tests need a headless host and a
 * canvas to give the text a rectangle. Default fonts and the locator are static and shared, so the
 * test that replaces them restores them in a finally block. Expected positions are mostly computed
 * from measured widths, because the font differs between machines.
 */
using Tabletop.Engine.UI;

namespace Tabletop.Engine.Tests.UI;

public class FontAndTextTests
{
    [Fact]
    public void System_font_measures_headless_and_scales_with_size()
    {
        var f = Font.Default;
        Assert.False(f.IsBuiltIn, "this machine has a sans font; the default should find it");
        float narrow = f.MeasureWidth("iiii", 32), wide = f.MeasureWidth("WWWW", 32);
        // Holds only for a proportional font; in a fixed-width one both strings would be equally
        // wide.
        Assert.True(wide > narrow * 1.5f, $"W {wide} vs i {narrow}");
        // A string is as wide as the sum of its advances, with no kerning between letters.
        Assert.Equal(f.Advance('a', 32) + f.Advance('b', 32), f.MeasureWidth("ab", 32), 3);
        // The large atlas is used above 48 px; widths still scale about linearly (advances are whole base pixels).
        float small4 = f.MeasureWidth("12345", 24) * 4, large = f.MeasureWidth("12345", 96);
        Assert.InRange(large / small4, 0.96f, 1.04f);
        var block = f.Measure("ab\ncdef", 20);
        Assert.Equal(f.MeasureWidth("cdef", 20), block.X, 3);
        // Two lines are one line step, 20 * LineScale, plus the plain font size for the last line.
        Assert.Equal(20 + 20 * Font.LineScale, block.Y, 3);
    }

    [Fact]
    public void Missing_system_fonts_fall_back_to_the_built_in_font_with_one_warning()
    {
        var locator = Font.Locator;
        try
        {
            Font.Locator = (_, _) => null;
            // Drops the cached defaults, so the next access has to ask the new locator, and lets
            // the warning be given again.
            Font.ResetDefaults(resetWarning: true);
            using var log = Log.Capture();
            var bold = Font.Default;
            var regular = Font.Regular;
            Assert.True(bold.IsBuiltIn);
            Assert.True(regular.IsBuiltIn);
            Assert.True(bold.MeasureWidth("Hello", 20) > 0);
            // Both fonts fell back, but they share a single warning.
            Assert.Single(log.Of(LogLevel.Warning));
        }
        finally
        {
            // The locator goes back before the reset, so later lookups go through the real one.
            Font.Locator = locator;
            Font.ResetDefaults(resetWarning: true);
        }
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("truncated")]
    public void Unreadable_font_files_fall_back_with_an_error(string kind)
    {
        // A unique name keeps parallel runs from touching each other's file.
        var path = Path.Combine(Path.GetTempPath(), $"tdfont_{Guid.NewGuid():N}.ttf");
        // A cut-off real font has a valid header whose tables point past the end of the file.
        byte[] bytes = kind == "garbage"
            ? System.Text.Encoding.ASCII.GetBytes(new string('x', 200))
            : File.ReadAllBytes(Font.Default.FilePath!)[..4096];
        File.WriteAllBytes(path, bytes);
        try
        {
            using var log = Log.Capture();
            var f = Font.Load(path);
            Assert.True(f.IsBuiltIn);
            // The error has to name the file, so the reader can tell which font is broken.
            Assert.Contains(log.Of(LogLevel.Error), e => e.Message.Contains(path));
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void Text_wraps_at_spaces_to_the_rectangle_width_and_keeps_line_breaks()
    {
        using var host = new HeadlessHost();
        var canvas = UiBuilder.Canvas("c");
        var t = UiBuilder.Text("t", canvas, "one two three four five six seven\neight", 24, Color.White, TextAnchor.UpperLeft, size: new Vector2(160, 100));
        Assert.True(t.LineCount >= 4, $"lines: {t.LineCount}");
        for (int i = 0; i < t.LineCount; i++)
        {
            var (start, len, width) = t.Line(i);
            Assert.True(width <= 160.01f, $"line {i} is {width} wide");
            // The space at a wrap must not be carried to the start of the next line.
            Assert.False(t.Value.Substring(start, len).StartsWith(' '));
        }
        var (ls, ll, _) = t.Line(t.LineCount - 1);
        Assert.Equal("eight", t.Value.Substring(ls, ll));
        // Unwrapped, the first paragraph is one line.
        t.Wrap = false;
        // The break written in the text still splits it when wrapping is off.
        Assert.Equal(2, t.LineCount);
    }

    [Fact]
    public void A_word_longer_than_the_width_breaks_inside_the_word()
    {
        using var host = new HeadlessHost();
        var canvas = UiBuilder.Canvas("c");
        var t = UiBuilder.Text("t", canvas, "abcdefghijklmnopqrstuvwxyz", 24, Color.White, TextAnchor.UpperLeft, size: new Vector2(100, 100));
        Assert.True(t.LineCount > 1);
        int total = 0;
        for (int i = 0; i < t.LineCount; i++) { var (_, len, w) = t.Line(i); total += len; Assert.True(w <= 100.01f); }
        // All 26 letters are covered, so none is lost or counted twice at a break.
        Assert.Equal(26, total);
    }

    /// <summary>
    /// fx and fy are the shares of the free space that go to the left of the text and above it.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 0f)]
    [InlineData(TextAnchor.MiddleCenter, 0.5f, 0.5f)]
    [InlineData(TextAnchor.LowerRight, 1f, 1f)]
    public void Alignment_places_the_text_block_inside_the_rectangle(TextAnchor anchor, float fx, float fy)
    {
        using var host = new HeadlessHost();
        var canvas = UiBuilder.Canvas("c");
        var t = UiBuilder.Text("t", canvas, "Hi", 20, Color.White, anchor, size: new Vector2(200, 100));
        var (_, _, w) = t.Line(0);
        var o = t.LineOrigin(0);
        // Drawing space: pivot at the centre, y down; the rectangle spans -100..100 x -50..50.
        Assert.Equal(-100 + (200 - w) * fx, o.X, 3);
        // One line is as high as its font size, which leaves 80 free: the top is at -50, -10 or 30
        // for the three anchors.
        Assert.Equal(-50 + (100 - 20) * fy, o.Y, 3);
    }
}

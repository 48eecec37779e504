/*
 * Checks that oversized input cannot flood the log, at three levels: Echo.Cut and Echo.Quote on
 * their own, the errors of the template loader, and the final cut made by the log itself. The
 * loader tests feed a text of two million characters through different fields, and through the
 * template path, then read the captured messages. Those must stay short and yet keep what is
 * needed to find the bad input.
 */
using Tabletop.Engine.Tests.Content;

namespace Tabletop.Engine.Tests.Core;

/// <summary>Inputs repeated back in messages are cut to a readable length.</summary>
public class EchoTests
{
    /// <summary>
    /// Ten characters at a limit of 10 pass whole; eleven keep the first ten and add the full
    /// count. Null becomes empty. The limit counts characters before escaping: the last row has 6,
    /// grows to 13 once escaped, and is still not cut.
    /// </summary>
    [Theory]
    [InlineData("Wheel", 10, "Wheel")]
    [InlineData("", 10, "")]
    [InlineData(null, 10, "")]
    [InlineData("0123456789", 10, "0123456789")]
    [InlineData("0123456789A", 10, "0123456789… (11 characters)")]
    [InlineData("a\nb\tc\u0001", 10, "a\\nb\\tc\\u0001")]
    public void Cut_keeps_short_text_and_says_how_long_a_long_one_was(string? text, int max, string expected)
    {
        Assert.Equal(expected, Echo.Cut(text, max));
        // The quotes go round the finished text, so they also enclose the character count of a cut
        // one.
        Assert.Equal("\"" + expected + "\"", Echo.Quote(text, max));
    }

    /// <summary>
    /// Also printed into the expected "(2000000 characters)", so the input and the check cannot
    /// drift apart.
    /// </summary>
    const int Huge = 2_000_000;
    static readonly string s_long = new('x', Huge);

    // A document whose one bad value is two million characters long, and the place its error names.
    public static TheoryData<string, string> HugeInputs() => new()
    {
        { $$"""{ "components": [ { "type": "{{s_long}}" } ] }""", "components[0].type" },
        { $$"""{ "components": [ { "type": "TestKinds", "{{s_long}}": 1 } ] }""", "components[0]." },
        { $$"""{ "components": [ { "type": "TestKinds", "m_tint": "{{s_long}}" } ] }""", "components[0].m_tint" },
        { $$"""{ "components": [ { "type": "TestKinds", "m_mode": "{{s_long}}" } ] }""", "components[0].m_mode" },
        { $$"""{ "components": [ { "type": "TestCar", "m_body": "{{s_long}}" } ] }""", "components[0].m_body" },
        { $$"""{ "layer": "{{s_long}}" }""", "layer" },
        { $$"""{ "template": "{{s_long}}" }""", "template" },
    };

    [Theory]
    [MemberData(nameof(HugeInputs))]
    public void A_huge_value_in_a_document_gives_a_short_error_that_still_names_the_file_and_the_place(string doc, string place)
    {
        using var content = ContentFixture.With(("Bad.json", doc));
        using var log = Log.Capture();
        Assert.Null(content.Content.LoadTemplate("Bad"));
        var errors = log.Of(LogLevel.Error).Select(e => e.Message).ToList();
        Assert.NotEmpty(errors);
        // The failure message gives only the length, so that a failing test does not print the
        // huge line itself.
        Assert.All(errors, e => Assert.True(e.Length < 2000, $"a {e.Length}-character error line"));
        // When the field name itself is the huge part, the expected place stops at
        // "components[0]." and the cut name follows it.
        Assert.Contains(errors, e => e.Contains("Bad.json: " + place, StringComparison.Ordinal));
        Assert.Contains(errors, e => e.Contains($"({Huge} characters)", StringComparison.Ordinal));
    }

    [Fact]
    public void A_huge_template_path_is_rejected_in_a_short_line()
    {
        using var content = ContentFixture.With(("Small.json", "{}"));
        using var log = Log.Capture();
        Assert.Null(content.Content.LoadTemplate("Nowhere/" + s_long));
        var error = Assert.Single(log.Of(LogLevel.Error)).Message;
        Assert.True(error.Length < 2000, $"a {error.Length}-character error line");
        Assert.Contains("no template", error);
    }

    [Fact]
    public void The_log_cuts_any_entry_that_is_still_too_long()
    {
        using var log = Log.Capture();
        // The console setting is global, so it is saved here and restored in the finally; it is
        // off while the huge entry is logged.
        bool console = Log.ConsoleEnabled;
        Log.ConsoleEnabled = false;
        try { Log.Error("start " + s_long + " end"); }
        finally { Log.ConsoleEnabled = console; }
        var entry = Assert.Single(log.Entries).Message;
        Assert.StartsWith("start xxx", entry);
        // The notice about the cut comes on top of the kept text, hence a length slightly above
        // the limit.
        Assert.InRange(entry.Length, Log.MaxEntryLength, Log.MaxEntryLength + 100);
        Assert.EndsWith("more characters cut)", entry);
    }
}

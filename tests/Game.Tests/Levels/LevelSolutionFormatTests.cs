/*
 * Checks the text form of a stored solution by passing JSON strings to LevelSolution.Parse and
 * looking at the object or the error that comes back. Text that reads gives a solution and a null
 * error; refused text gives null and a message naming the broken rule. The accepted cases also go
 * through ToJson and Parse again, so a field that is written but not read, or the reverse, shows
 * up as a difference. No level is loaded or played here.
 */
using Tabletop.Levels;
using Xunit;

namespace Tabletop.Game.Tests.Levels;

/// <summary>The stored solution's text: what reads, and what is refused with a reason instead of being played.</summary>
public class LevelSolutionFormatTests
{
    /// <summary>
    /// The first launch leaves out "fell" and neither launch has a wait or window, so this text
    /// also shows that those fields may be absent. The "fell" in the second launch is the spot
    /// where the timing test inserts its fields.
    /// </summary>
    const string Good = """
        { "level": 4, "launches": [ { "heading": -3.5, "power": 0.42, "rest": [1, 0, 9.5] },
                                    { "heading": 10, "power": 1, "rest": [2, 0, 30], "fell": false } ],
          "moves": 2, "stars": 3, "coins": 5 }
        """;

    [Fact]
    public void A_solution_reads_back_as_written()
    {
        var s = LevelSolution.Parse(Good, out var error);
        Assert.Null(error);
        Assert.NotNull(s);
        Assert.Equal((4, 2, 3, 5), (s.Level, s.Moves, s.Stars, s.Coins));
        Assert.Equal((-3.5f, 0.42f), (s.Launches[0].Heading, s.Launches[0].Power));
        Assert.Equal(new System.Numerics.Vector3(2, 0, 30), s.Launches[1].RestPosition);

        // The second text is compared with the first ToJson output, not with the constant, whose
        // spacing and omitted fields need not match what ToJson writes.
        var again = LevelSolution.Parse(s.ToJson(), out error);
        Assert.Null(error);
        Assert.Equal(s.ToJson(), again!.ToJson());
        // Stored without waits, every launch goes as soon as the car is ready.
        Assert.Equal(new[] { 0, 0 }, s.Waits);
    }

    [Fact]
    public void A_launch_waits_inside_its_timing_window_and_both_read_back()
    {
        // "fell" occurs once in the text, so only the second launch gets the timing fields and the
        // first keeps a wait of 0. The window starts at 23 and is 38 frames long, so the wait of
        // 41 lies inside it.
        var s = LevelSolution.Parse(Good.Replace("\"fell\": false", "\"fell\": false, \"wait\": 41, \"window\": 38, \"window_start\": 23"), out var error);
        Assert.True(s is not null, error);
        Assert.Equal(new[] { 0, 41 }, s.Waits);
        Assert.Equal((23, 38), (s.Launches[1].WindowStart, s.Launches[1].Window));
        Assert.Equal(s.ToJson(), LevelSolution.Parse(s.ToJson(), out _)!.ToJson());
    }

    /// <summary>
    /// Apart from the truncated and null texts, each row breaks one rule and keeps the rest valid,
    /// so the reason can come from that rule alone: the row without launches also says 0 moves, to
    /// agree with the count. A quoted power is well-formed JSON but is still reported as not valid
    /// JSON. Waits of -1 and 601 sit just outside the two ends of the range.
    /// </summary>
    [Theory]
    [InlineData("{ \"level\": 4, ", "not valid JSON")]
    [InlineData("null", "empty document")]
    [InlineData("{ \"level\": 0, \"launches\": [ { \"heading\": 0, \"power\": 0.5, \"rest\": [0,0,0] } ], \"moves\": 1, \"stars\": 3, \"coins\": 0 }", "not a level number")]
    [InlineData("{ \"level\": 2, \"launches\": [], \"moves\": 0, \"stars\": 3, \"coins\": 0 }", "no launches")]
    [InlineData("{ \"level\": 2, \"launches\": [ { \"heading\": 0, \"power\": 0.5, \"rest\": [0,0,0] } ], \"moves\": 2, \"stars\": 3, \"coins\": 0 }", "moves is 2 but 1 launches")]
    [InlineData("{ \"level\": 2, \"launches\": [ { \"heading\": 0, \"power\": 0.5, \"rest\": [0,0,0] } ], \"moves\": 1, \"stars\": 4, \"coins\": 0 }", "stars must be 1 to 3")]
    [InlineData("{ \"level\": 2, \"launches\": [ { \"heading\": 60, \"power\": 0.5, \"rest\": [0,0,0] } ], \"moves\": 1, \"stars\": 3, \"coins\": 0 }", "launch 1: heading")]
    [InlineData("{ \"level\": 2, \"launches\": [ { \"heading\": 0, \"power\": 1.5, \"rest\": [0,0,0] } ], \"moves\": 1, \"stars\": 3, \"coins\": 0 }", "launch 1: power")]
    [InlineData("{ \"level\": 2, \"launches\": [ { \"heading\": 0, \"power\": 0.5, \"rest\": [0,0] } ], \"moves\": 1, \"stars\": 3, \"coins\": 0 }", "launch 1: rest")]
    [InlineData("{ \"level\": 2, \"launches\": [ { \"heading\": 0, \"power\": \"0.5\", \"rest\": [0,0,0] } ], \"moves\": 1, \"stars\": 3, \"coins\": 0 }", "not valid JSON")]
    [InlineData("{ \"level\": 2, \"launches\": [ { \"heading\": 0, \"power\": 0.5, \"rest\": [0,0,0], \"wait\": -1 } ], \"moves\": 1, \"stars\": 3, \"coins\": 0 }", "launch 1: wait must be 0 to 600")]
    [InlineData("{ \"level\": 2, \"launches\": [ { \"heading\": 0, \"power\": 0.5, \"rest\": [0,0,0], \"wait\": 601 } ], \"moves\": 1, \"stars\": 3, \"coins\": 0 }", "launch 1: wait must be 0 to 600")]
    [InlineData("{ \"level\": 2, \"launches\": [ { \"heading\": 0, \"power\": 0.5, \"rest\": [0,0,0], \"wait\": 5, \"window\": 15, \"window_start\": 10 } ], \"moves\": 1, \"stars\": 3, \"coins\": 0 }", "launch 1: the wait 5 is outside its window")]
    [InlineData("{ \"level\": 2, \"launches\": [ { \"heading\": 0, \"power\": 0.5, \"rest\": [0,0,0], \"window\": 9000 } ], \"moves\": 1, \"stars\": 3, \"coins\": 0 }", "launch 1: the window must be 0 to 600")]
    public void A_broken_solution_is_refused_with_the_reason(string text, string reason)
    {
        Assert.Null(LevelSolution.Parse(text, out var error));
        // Only a fragment has to match, so the wording around it can change, but launches in the
        // messages must stay numbered from 1.
        Assert.Contains(reason, error);
    }
}

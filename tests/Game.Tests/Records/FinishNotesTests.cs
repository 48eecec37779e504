/*
 * Plays levels through the session fixture and reads the texts the finish screen then shows: the
 * star rule, moves against par, a beaten record and the goal after a loss. WinWith drives the
 * winning tests, using up moves with weak launches before one that finishes. Two further tests
 * check the stated star limits against the session's own star count, and par against the stored
 * solutions.
 */
namespace Tabletop.Game.Tests.Records;

/// <summary>The finish screen's lines, through the real session, level templates and finish screen.</summary>
public class FinishNotesTests
{
    // Rolls past level 1's line; a tenth of a pull stops far short of it.
    const float FinishPower = 0.5f, ShortPower = 0.1f;

    /// <summary>
    /// Wins in shortMoves + 1 launches and returns the notes of the opened screen. Each launch must
    /// end before the next, and the short ones together must stay before the line, or the win would
    /// come early.
    /// </summary>
    static FinishNotes WinWith(SessionFixture s, int shortMoves)
    {
        s.TouchStart();
        for (int i = 0; i < shortMoves; i++)
        {
            s.Launch(ShortPower);
            s.UntilMoveEnds();
        }
        s.Launch(FinishPower);
        s.UntilMoveEnds();
        Assert.Equal(GameState.Finish, s.Session.State);
        // The session reaches Finish before the screen is necessarily open, so the notes are
        // fetched only after waiting for it.
        s.Until(() => s.IsOpen(Consts.UI.FinishUI), 1f, "the finish screen");
        return s.Windows.Loaded[Consts.UI.FinishUI].GetComponent<FinishNotes>()!;
    }

    /// <summary>
    /// The rule shown is the one for the next star up, or the three-star rule once all three are
    /// won: two stars still shows "4 or more", one star shows "2 or more".
    /// </summary>
    [Theory]
    [InlineData(0, 3, "3 stars: finish with 4 or more moves left", "Moves: 1 · par 1")]
    [InlineData(3, 2, "3 stars: finish with 4 or more moves left", "Moves: 4 · par 1")]
    [InlineData(4, 1, "2 stars: finish with 2 or more moves left", "Moves: 5 · par 1")]
    public void A_win_states_the_star_rule_and_the_moves_against_par(int shortMoves, int stars, string rule, string moves)
    {
        using var s = new SessionFixture();
        var notes = WinWith(s, shortMoves);
        Assert.Equal(stars, ((FinishUI)s.Windows.Loaded[Consts.UI.FinishUI]).Shown.Stars);
        Assert.Equal(rule, notes.m_ruleTxt!.Value);
        Assert.Equal(moves, notes.m_movesTxt!.Value);
        // A first win beats no best.
        Assert.False(notes.m_bestTxt!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_beaten_record_says_new_best_with_the_previous_one()
    {
        // Seeds level 1 with 1 star, 5 moves and 0 coins before the win, which then takes 3 stars
        // in 1 move. The note must quote the old values although the stored record already holds
        // the new ones.
        using var s = new SessionFixture(_ => LevelRecords.Submit(1, 1, 5, 0, new DateTime(2027, 1, 2, 0, 0, 0, DateTimeKind.Utc)));
        var notes = WinWith(s, 0);
        Assert.True(notes.m_bestTxt!.SceneObject.ActiveSelf);
        Assert.Equal("New best! Before: stars 1/3 · moves 5 · coins 0", notes.m_bestTxt.Value);
        Assert.Equal((3, 1), (LevelRecords.Read(1).Stars, LevelRecords.Read(1).Moves));
    }

    [Fact]
    public void A_win_no_better_than_the_record_says_nothing_of_a_best()
    {
        // The seeded record already has 3 stars in 1 move, so this win only equals it; a tie is
        // not a new best.
        using var s = new SessionFixture(_ => LevelRecords.Submit(1, 3, 1, 9, new DateTime(2027, 1, 2, 0, 0, 0, DateTimeKind.Utc)));
        var notes = WinWith(s, 0);
        Assert.False(notes.m_bestTxt!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_lose_form_names_what_would_have_won()
    {
        // The fan level allows three moves.
        using var s = new SessionFixture(d => d.MapLevel = 9);
        s.TouchStart();
        s.FailLevel();
        s.Until(() => s.IsOpen(Consts.UI.FinishUI), 1f, "the finish screen");
        var notes = s.Windows.Loaded[Consts.UI.FinishUI].GetComponent<FinishNotes>()!;
        Assert.Equal("To win: finish within 3 moves", notes.m_goalTxt!.Value);
        // Active in the hierarchy, not just by itself: the form holding the line must be showing
        // too.
        Assert.True(notes.m_goalTxt.SceneObject.ActiveInHierarchy);
    }

    /// <summary>
    /// Tests each limit and one below it, so a limit changed on one side only fails: 4 moves left
    /// give three stars and 3 give two; 2 give two and 1 gives one.
    /// </summary>
    [Fact]
    public void The_stated_rule_is_the_rule_the_session_counts_by()
    {
        Assert.Equal(3, MainGameMgr.StarsFor(FinishNotes.ThreeStarsLeft));
        Assert.Equal(2, MainGameMgr.StarsFor(FinishNotes.ThreeStarsLeft - 1));
        Assert.Equal(2, MainGameMgr.StarsFor(FinishNotes.TwoStarsLeft));
        Assert.Equal(1, MainGameMgr.StarsFor(FinishNotes.TwoStarsLeft - 1));
    }

    /// <summary>
    /// Levels 0 and 19 have no par and must return 0 instead of throwing.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(18, 5)]
    [InlineData(0, 0)]
    [InlineData(19, 0)]
    public void Par_comes_from_the_stored_solution(int level, int par)
    {
        using var host = new HeadlessHost();
        using var content = new LaunchFixture.ContentScope();
        Assert.Equal(par, LevelPar.Of(level));
    }
}

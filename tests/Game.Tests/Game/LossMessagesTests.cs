/*
 * Plays a debug level to a loss and checks the message the finish screen gives for it: close to
 * the line, far from it, or over the edge on the last move. UseAllButOne spends moves until one is
 * left, the test then loses that one in its own way, and LossLine waits for the finish screen and
 * reads its text. A fall with moves left is checked on the play display instead.
 */
namespace Tabletop.Game.Tests.Game;

/// <summary>The words at a loss fit how it was lost, and a drop-off with moves left says so briefly.</summary>
public class LossMessagesTests
{
    const float FullPower = 1f;

    static string LossLine(SessionFixture s)
    {
        s.Until(() => s.IsOpen(Consts.UI.FinishUI), 3f, "the finish screen");
        var finish = (FinishUI)s.Windows.Loaded[Consts.UI.FinishUI];
        return finish.m_loseMessageTxt!.Value;
    }

    /// <summary>Short zigzag moves until one move is left.</summary>
    static void UseAllButOne(SessionFixture s)
    {
        // CurrentTryCount is the number of moves used. With a TryCount of 5 the loop ends at 4,
        // and it launches fewer times if some are already spent.
        for (int i = 0; s.Session.CurrentTryCount < s.Session.TryCount - 1; i++)
        {
            // The heading swaps between 1 and -1 so the sideways drift cancels out and the car
            // stays on the table.
            s.Launch(SessionFixture.ShortestLaunch, i % 2 == 0 ? 1f : -1f);
            s.UntilMoveEnds();
            Assert.Equal(GameState.Play, s.Session.State);
        }
    }

    [Fact]
    public void A_last_move_that_ends_a_few_metres_short_is_so_close()
    {
        using var s = new SessionFixture(boot: false, debugLevel: 1);
        s.TouchStart();
        UseAllButOne(s);
        float line = s.Session.CurrentMap!.FinishObj!.Position.Z;
        s.PlaceCar(line - 3.5f);
        s.Launch(SessionFixture.ShortestLaunch);
        // Holding the car fixes the distance that gets judged at 2 m, whatever the launch itself
        // would have given.
        s.HoldCarAt(line - 2f);
        s.UntilMoveEnds();
        Assert.Equal(GameState.Failed, s.Session.State);
        Assert.Equal("So close! Give it another go.", LossLine(s));
    }

    [Fact]
    public void A_last_move_far_from_the_line_says_how_far()
    {
        using var s = new SessionFixture(boot: false, debugLevel: 1);
        s.TouchStart();
        s.FailLevel();
        float toGo = s.Session.CurrentMap!.FinishObj!.Position.Z - s.Car.Transform.Position.Z;
        // Makes sure this loss is on the far side of the limit, where the message carries the
        // distance.
        Assert.True(toGo > FinishUI.CLOSE_LOSS_METRES);
        Assert.Equal($"{StringUtility.ToDecimalPoint(toGo, 1)} m to go. Give it another go.", LossLine(s));
    }

    [Fact]
    public void A_fall_with_moves_left_pops_a_short_word_and_a_fall_on_the_last_move_says_so()
    {
        using var s = new SessionFixture(boot: false, debugLevel: 1);
        s.TouchStart();
        var hud = (MainHUD)s.Windows.Loaded[Consts.UI.MainHUD];
        // Straight down the lane at full power: off the end of the table.
        s.Launch(FullPower);
        // Waiting for Play alone would not show that the fall had used up a move.
        s.Until(() => s.Session.State == GameState.Play && s.Session.CurrentTryCount == 1, 15f, "the drop-off to be counted");
        Assert.True(hud.FellOffShown);
        var checkpoint = s.Session.CurrentSavePoint!.Position;
        s.Host.RunSeconds(2f);
        Assert.False(hud.FellOffShown);
        // Back exactly at the checkpoint, settled there, facing down the course.
        var at = s.Car.Transform.Position;
        // Sideways and lengthwise offsets together stay within 5 cm; height is left out.
        Assert.InRange(System.MathF.Abs(at.X - checkpoint.X) + System.MathF.Abs(at.Z - checkpoint.Z), 0f, 0.05f);
        // A forward Z of 0.999 is a turn of about 2.6 degrees at most.
        Assert.InRange(s.Car.Transform.Forward.Z, 0.999f, 1f);

        UseAllButOne(s);
        s.Launch(FullPower);
        s.Until(() => s.Session.State == GameState.Failed, 15f, "the loss");
        Assert.False(hud.FellOffShown);
        Assert.Equal("Off the table on the last move. Try again!", LossLine(s));
    }
}

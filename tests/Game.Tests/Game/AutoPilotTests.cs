using Tabletop.Engine;
using Xunit;
using Zelk;

namespace Tabletop.Game.Tests.Game;

/// <summary>The computer hand that plays the real game with the pointer (the autoplay view, App runs that must make progress).</summary>
public class AutoPilotTests
{
    [Fact]
    public void The_hand_wins_the_first_level_with_the_pointer_presses_continue_and_gives_the_input_back()
    {
        using var s = new SessionFixture();
        var hand = new SceneObject("AutoPilot");
        hand.MarkPersistent();
        var pilot = hand.AddComponent<AutoPilot>();
        Assert.NotSame(s.Host.Input, Input.Source);

        s.Until(() => s.Session.CurrentMap?.Name == "MapLevel2", 40f, "the second level");
        Assert.Equal(2, s.Data.MapLevel);
        Assert.True(s.Data.Coin > 0, "the first level's coins were credited when the hand pressed continue");
        Assert.InRange(pilot.Launches, 1, 5);
        Assert.Contains(EGameEventTypes.ON_FINISH_UI_CLICK_NEXT_BTN, s.Events);

        EngineObject.Destroy(hand);
        s.Host.Step();
        Assert.Same(s.Host.Input, Input.Source);
    }
}

using Tabletop.Engine;
using Tabletop.Game.Tests.Game;
using Xunit;

namespace Tabletop.Game.Tests.Launch;

/// <summary>The start prompt of the real main scene closed without a mouse, and the same key or button then aiming.</summary>
public class PromptKeysTests
{
    public enum Way { Space, Enter, PadA }

    static void Press(SessionFixture s, Way way, bool down)
    {
        switch (way)
        {
            case Way.Space: if (down) s.Host.Input.Tap(Key.Space); s.Host.Input.Hold(Key.Space, down); break;
            case Way.Enter: if (down) s.Host.Input.Tap(Key.Enter); s.Host.Input.Hold(Key.Enter, down); break;
            default: s.Host.Input.GamepadSouth(down); break;
        }
    }

    [Theory]
    [InlineData(Way.Space)]
    [InlineData(Way.Enter)]
    [InlineData(Way.PadA)]
    public void The_press_that_closes_the_prompt_does_not_charge_a_launch(Way way)
    {
        using var s = new SessionFixture(boot: false, debugLevel: 1);
        s.Until(() => s.IsOpen(Consts.UI.CommonStartUI), 12f, "the start prompt");
        s.Host.Step();
        Press(s, way, true);
        s.Host.Step();
        Assert.Equal(GameState.Play, s.Session.State);
        Assert.False(s.IsOpen(Consts.UI.CommonStartUI));
        // Held on, then let go: the prompt took the press, so nothing launches.
        s.Host.Run(30);
        Assert.Equal(0f, s.Session.PlayerCtrl!.Power);
        Press(s, way, false);
        s.Host.Run(5);
        Assert.Equal(GameState.Play, s.Session.State);
    }

    [Theory]
    [InlineData(Way.Space)]
    [InlineData(Way.PadA)]
    public void A_fresh_press_after_the_prompt_charges_and_letting_go_launches(Way way)
    {
        using var s = new SessionFixture(boot: false, debugLevel: 1);
        s.Until(() => s.IsOpen(Consts.UI.CommonStartUI), 12f, "the start prompt");
        s.Host.Step();
        Press(s, way, true);
        s.Host.Step();
        Press(s, way, false);
        s.Host.Run(5);
        Assert.Equal(GameState.Play, s.Session.State);
        Press(s, way, true);
        s.Host.Run(20);
        Assert.True(s.Session.PlayerCtrl!.Power > 0.2f, $"power {s.Session.PlayerCtrl.Power}");
        Press(s, way, false);
        s.Host.Step();
        Assert.Equal(GameState.StartMove, s.Session.State);
    }
}

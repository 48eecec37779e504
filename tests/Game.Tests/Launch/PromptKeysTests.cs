/*
 * Starts a session, waits for the start prompt, closes it by key, pad or click, and checks what
 * the same press goes on to do. The rule under test is that a press made on the prompt carries
 * over into play, while a key held since before the prompt does not. Power, aim state and session
 * state are read after a counted number of frames, so the expected ranges follow from 60 frames
 * per second.
 */
namespace Tabletop.Game.Tests.Launch;

/// <summary>The start prompt of the real main scene closed without a mouse, and the same key or button then aiming.</summary>
public class PromptKeysTests
{
    public enum Way { Space, Enter, PadA }

    /// <summary>
    /// A key needs Tap for the fresh press and Hold for staying down; going up only ends the hold.
    /// The pad button takes a single call for both directions.
    /// </summary>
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
    [InlineData(Way.PadA)]
    public void The_press_that_closes_the_prompt_is_the_first_charge(Way way)
    {
        using var s = new SessionFixture(boot: false, debugLevel: 1);
        s.Until(() => s.IsOpen(Consts.UI.CommonStartUI), 12f, "the start prompt");
        // One more frame with the prompt open, so that the press falls on a prompt that is already
        // running.
        s.Host.Step();
        Press(s, way, true);
        s.Host.Step();
        Assert.Equal(GameState.Play, s.Session.State);
        Assert.False(s.IsOpen(Consts.UI.CommonStartUI));
        // Held on, it charges as any charge does; letting go launches.
        s.Host.Run(30);
        // The press has been down for about 31 frames, half a second, and the power is about half.
        // A charge that began only with a second press would still read 0.
        Assert.InRange(s.Session.PlayerCtrl!.Power, 0.4f, 0.55f);
        Press(s, way, false);
        s.Host.Step();
        Assert.Equal(GameState.StartMove, s.Session.State);
    }

    [Fact]
    public void Enter_closes_the_prompt_without_charging()
    {
        using var s = new SessionFixture(boot: false, debugLevel: 1);
        s.Until(() => s.IsOpen(Consts.UI.CommonStartUI), 12f, "the start prompt");
        s.Host.Step();
        Press(s, Way.Enter, true);
        // As many frames as give Space about half power, so a power of 0 shows that Enter does not
        // charge.
        s.Host.Run(30);
        Assert.Equal(GameState.Play, s.Session.State);
        Assert.Equal(0f, s.Session.PlayerCtrl!.Power);
        Press(s, Way.Enter, false);
        s.Host.Run(5);
        // Letting go of Enter must not launch either.
        Assert.Equal(GameState.Play, s.Session.State);
    }

    /// <summary>
    /// Left turns towards smaller headings, 360 - 22.5 = 337.5, and D towards larger ones. 22.5
    /// degrees in 0.4 s averages just under one degree a frame, so a frame more or less stays
    /// within the tolerance of 1.
    /// </summary>
    [Theory]
    [InlineData(Key.Left, 337.5f)]
    [InlineData(Key.D, 22.5f)]
    public void An_aim_key_on_the_prompt_closes_it_and_aims_at_once(Key key, float heading)
    {
        using var s = new SessionFixture(boot: false, debugLevel: 1);
        s.Until(() => s.IsOpen(Consts.UI.CommonStartUI), 12f, "the start prompt");
        s.Host.Step();
        s.Host.Input.Tap(key).Hold(key, true);
        // 0.4 s of turning, counted from the press: the prompt did not eat the first frames.
        s.Host.Run(25);
        s.Host.Input.Hold(key, false);
        s.Host.Step();
        Assert.Equal(GameState.Play, s.Session.State);
        Assert.False(s.IsOpen(Consts.UI.CommonStartUI));
        // Still aiming after the key is up: turning by key opens an aim and releasing that key
        // does not end it.
        Assert.True(s.Session.PlayerCtrl!.IsAiming);
        // 24 or 25 frames of turning, as the prompt and the launcher take the press in one frame or two.
        Assert.InRange(s.Car.Transform.EulerAngles.Y, heading - 1f, heading + 1f);
    }

    [Fact]
    public void The_space_that_left_the_last_screen_is_no_charge_when_play_starts_with_a_click()
    {
        using var s = new SessionFixture(boot: false, debugLevel: 1);
        // Pressed long before play starts and held all through the prompt.
        s.Host.Input.Tap(Key.Space).Hold(Key.Space, true);
        // This step uses up the fresh press while no prompt is open; from here on the key is
        // merely held.
        s.Host.Step();
        s.Until(() => s.IsOpen(Consts.UI.CommonStartUI), 12f, "the start prompt");
        s.Host.RunSeconds(0.5f);
        s.Click(new System.Numerics.Vector2(640f, 420f));
        Assert.Equal(GameState.Play, s.Session.State);
        s.Host.Run(30);
        // Half a second of play with Space down and still no aim: the charge starts on a fresh
        // press, not on a key that happens to be down.
        Assert.False(s.Session.PlayerCtrl!.IsAiming);
        Assert.Equal(0f, s.Session.PlayerCtrl.Power);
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
        // The first press lasted a single frame, too short to reach a distance, so its release
        // cancels and the session stays in play.
        Press(s, way, false);
        s.Host.Run(5);
        Assert.Equal(GameState.Play, s.Session.State);
        Press(s, way, true);
        // Twenty frames are a third of a second, enough to bring the power well past 0.2 and the
        // release past the launch threshold.
        s.Host.Run(20);
        Assert.True(s.Session.PlayerCtrl!.Power > 0.2f, $"power {s.Session.PlayerCtrl.Power}");
        Press(s, way, false);
        s.Host.Step();
        Assert.Equal(GameState.StartMove, s.Session.State);
    }
}

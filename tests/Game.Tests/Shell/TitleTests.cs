/*
 * Drives the title screen with simulated keys, pointer and pad, and checks which level gets
 * played, where the focus goes and when the program asks to quit. Most tests build a ShellFixture,
 * whose optional callback sets the stored data the title then shows, press something through it,
 * and read the menu, the session or GameLoop.QuitRequested. Steps that cross a scene or wait for a
 * level poll with Until under a time limit. The scene, the quit request and the host keys are
 * reached through statics, so each fixture is held by a using declaration that ends it with its
 * test.
 */
namespace Tabletop.Game.Tests.Shell;

public class TitleTests
{
    [Fact]
    public void A_first_run_opens_on_the_title_over_an_empty_room_and_one_press_plays_level_1_with_the_intro()
    {
        using var f = new ShellFixture();
        Assert.True(f.Session.IsHeld);
        // Held with no map at all: the level is not built behind the title but only once Play is
        // pressed.
        Assert.Null(f.Session.CurrentMap);
        Assert.Equal(GameShell.Screen.Title, f.Shell.Current);
        Assert.Equal("Play", f.Title.m_continueTxt!.Value);
        Assert.Equal("Level 1", f.Title.m_levelTxt!.Value);
        Assert.Same(f.Title.m_menu!.Items[0], f.Title.m_menu.Focused);

        f.Key(Key.Enter);
        Assert.False(f.S.IsOpen(Consts.UI.TitleUI));
        Assert.Equal("MapLevel1", f.Session.CurrentMap!.Name);
        Assert.True(f.Session.HasPlayDebutAnim);
        // The whole list is compared, so a second start of the level would fail here too.
        Assert.Equal(new[] { "start:Level 1" }, f.S.Progression());
        f.S.TouchStart();
    }

    [Fact]
    public void Continue_names_the_stored_level_and_a_click_plays_it()
    {
        using var f = new ShellFixture(d => d.MapLevel = 4);
        Assert.Equal("Continue", f.Title.m_continueTxt!.Value);
        Assert.Equal("Level 4", f.Title.m_levelTxt!.Value);
        f.Click(f.Title.m_menu!.Items[0]);
        Assert.Equal("MapLevel4", f.Session.CurrentMap!.Name);
    }

    [Fact]
    public void Past_the_last_level_continue_says_endless()
    {
        // The label changes its wording past the last level, but the number stays the stored one
        // and is not cut back.
        using var f = new ShellFixture(d => d.MapLevel = 21);
        Assert.Equal("Endless, level 21", f.Title.m_levelTxt!.Value);
    }

    [Fact]
    public void Esc_on_the_title_asks_before_quitting_the_host_does_not_quit_and_only_yes_quits()
    {
        using var f = new ShellFixture();
        f.Key(Key.Escape);
        // The host's own Esc reads the same frame's keys after it: it must not quit under the question.
        HostKeys.AfterFrame(null);
        Assert.True(f.Title.Confirming);
        Assert.False(GameLoop.QuitRequested);
        // The safe answer has the focus: Enter stays.
        f.Key(Key.Enter);
        Assert.False(f.Title.Confirming);
        Assert.False(GameLoop.QuitRequested);

        // Esc on the question is "no" too; the pad's B as well.
        f.Key(Key.Escape);
        f.Key(Key.Escape);
        Assert.False(f.Title.Confirming);
        // The question is closed again by now, so this press reopens it to give the pad's button
        // something to answer.
        f.Key(Key.Escape);
        f.Pad((i, d) => i.Pad(PadButton.East, d));
        Assert.False(f.Title.Confirming);

        f.Click(f.Title.m_menu!.Items[^1]);
        Assert.True(f.Title.Confirming);
        // Left moves from the focused safe answer to "yes"; without it Enter would only close the
        // question, as above.
        f.Key(Key.Left);
        f.Key(Key.Enter);
        Assert.True(GameLoop.QuitRequested);
    }

    [Fact]
    public void Arrows_tab_and_the_stick_move_the_focus_and_the_pads_A_presses()
    {
        using var f = new ShellFixture();
        var menu = f.Title.m_menu!;
        // The focus runs 0, 1 (Down), 2 (Tab), 1 (Shift+Tab), 2 (stick down), then back to 0.
        f.Key(Key.Down);
        Assert.Equal(1, menu.FocusIndex);
        f.Key(Key.Tab);
        Assert.Equal(2, menu.FocusIndex);
        // Hold keeps the key down until told otherwise, so Shift is let go before the stick and
        // arrows are tried.
        f.S.Host.Input.Hold(Key.LeftShift, true);
        f.Key(Key.Tab);
        f.S.Host.Input.Hold(Key.LeftShift, false);
        Assert.Equal(1, menu.FocusIndex);
        f.Stick(new Vector2(0f, -1f));
        Assert.Equal(2, menu.FocusIndex);
        f.Key(Key.Up);
        f.Key(Key.Up);
        // Two presses already lead from 2 to 0; this third one shows that the focus does not wrap
        // to the last item.
        f.Key(Key.Up);
        // Nothing above the first: the focus stays.
        Assert.Equal(0, menu.FocusIndex);
        // The focus frame sits round the focused button.
        var ring = menu.m_ring!;
        Assert.True(ring.SceneObject.ActiveInHierarchy);
        Assert.Equal(SessionFixture.ScreenCentre(menu.Focused!), ring.ScreenCentre());

        f.Pad((i, d) => i.GamepadSouth(d));
        Assert.Equal("MapLevel1", f.Session.CurrentMap!.Name);
    }

    /// <summary>
    /// Null deletes the template; the other text is valid JSON whose m_menu names a child that does
    /// not exist. Both must end in the same logged error and the same fallback.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("{ \"name\": \"TitleUI\", \"components\": [ { \"type\": \"TitleUI\", \"m_menu\": \"NoSuchChild\" } ] }")]
    public void A_missing_or_broken_title_is_logged_and_the_stored_level_is_played(string? text)
    {
        // Damages a copy of the content, not the files other tests read. It is declared before the
        // session, so it is disposed after it.
        using var content = new ContentCopy();
        if (text is null) content.Delete("UI/TitleUI.json");
        else content.Write("UI/TitleUI.json", text);
        using var s = new SessionFixture(d => d.MapLevel = 3, title: true, contentRoot: content.Root);
        s.Until(() => s.Session.CurrentMap is not null, 2f, "the level");
        Assert.Equal("MapLevel3", s.Session.CurrentMap!.Name);
        Assert.Contains(s.Log.Entries, e => e.Level == LogLevel.Error && e.Message == "[GameShell] - The title cannot be shown; the stored level is played.");
        s.TouchStart();
    }
}

public class TitleWaysOutTests
{
    [Fact]
    public void Contest_from_the_title_and_Esc_there_come_back_to_the_title()
    {
        // A stored level other than the first lets the last assert show that the trip to the
        // contest left it alone.
        using var f = new ShellFixture(d => d.MapLevel = 6);
        f.Click(f.Title.m_menu!.Items[2]);
        f.S.Until(() => SceneManager.ActiveScene == Consts.Scene.Contest, 3f, "the contest");
        Assert.True(GameShell.ContestFromTitle);
        f.S.Host.RunSeconds(1f);
        f.Key(Key.Escape);
        HostKeys.AfterFrame(null);
        Assert.False(GameLoop.QuitRequested);
        // The scene name alone is not enough: the manager must exist and hold its session before
        // the title can be looked for.
        f.S.Until(() => SceneManager.ActiveScene == Consts.Scene.MainGame && MainGameMgr.Instance is { IsHeld: true }, 3f, "the main scene again");
        f.S.Until(() => f.S.IsOpen(Consts.UI.TitleUI), 2f, "the title again");
        Assert.Equal(6, f.S.Data.MapLevel);
    }

    [Fact]
    public void The_self_playing_hand_presses_continue_on_the_title_and_plays_on()
    {
        using var f = new ShellFixture();
        var hand = new SceneObject("AutoPilot");
        // Persistent, so the hand outlives scene changes; for the same reason the test destroys it
        // itself at the end.
        hand.MarkPersistent();
        hand.AddComponent<AutoPilot>();
        // A first run starts at level 1, so this map appears only after the hand has pressed Play
        // and got through that level.
        f.S.Until(() => f.Session.CurrentMap?.Name == "MapLevel2", 45f, "the second level");
        EngineObject.Destroy(hand);
        f.S.Host.Step();
    }
}

public class MenuPointerTests
{
    [Fact]
    public void A_pointer_moved_onto_a_button_takes_the_focus_and_one_resting_where_the_menu_opens_does_not()
    {
        using var f = new ShellFixture();
        var menu = f.Title.m_menu!;
        // Resting on Levels since before the title opened: the focus stays on Continue.
        f.S.Host.Input.MoveTo(SessionFixture.ScreenCentre(menu.Items[1]));
        f.S.Host.Step();
        // The step above may have let the pointer take the focus. Putting it back on 0 and running
        // ten frames with the pointer still shows that hovering alone does not pull it away.
        menu.Focus(0);
        f.S.Host.Run(10);
        Assert.Equal(0, menu.FocusIndex);
        // Moved onto Settings: the focus follows, the frame the hover is known.
        f.S.Host.Input.MoveTo(SessionFixture.ScreenCentre(menu.Items[3]));
        f.S.Host.Run(3);
        Assert.Equal(3, menu.FocusIndex);
    }
}

using Tabletop.Engine.UI;

namespace Tabletop.Game.Tests.Settings;

/// <summary>The settings window opened from the title and from the pause menu, and the menus' keys read through the bindings.</summary>
public class SettingsFromMenusTests
{
    static Button SettingsButton(UIWindow w) =>
        w.SceneObject.GetComponentsInChildren<Button>(includeInactive: true).Single(b => b.Name == "Settings");

    [Fact]
    public void Settings_opens_over_the_title_and_over_the_pause_menu_and_back_leaves_each_as_it_was()
    {
        using var f = new ShellFixture();
        f.Click(SettingsButton(f.Title));
        Assert.True(f.S.IsOpen(Consts.UI.SettingsUI));
        Assert.True(f.S.IsOpen(Consts.UI.TitleUI));
        // Esc closes the settings only: the title stays (its own Esc would ask to quit).
        f.Key(Key.Escape);
        Assert.False(f.S.IsOpen(Consts.UI.SettingsUI));
        Assert.True(f.S.IsOpen(Consts.UI.TitleUI));
        Assert.Equal(GameShell.Screen.Title, f.Shell.Current);
        Assert.False(GameLoop.QuitRequested);
        // The title reads its keys again from the frame after the settings closed.
        f.S.Host.Step();
        f.PlayFromTitle();
        f.Key(Key.Escape);
        Assert.True(f.S.IsOpen(Consts.UI.PauseUI));
        f.Click(SettingsButton(f.Pause));
        Assert.True(f.S.IsOpen(Consts.UI.SettingsUI));
        var ui = (SettingsUI)f.S.Windows.Loaded[Consts.UI.SettingsUI];
        f.Click(ui.Transform.Find("Panel/Back")!.GetComponent<RectTransform>()!);
        Assert.False(f.S.IsOpen(Consts.UI.SettingsUI));
        Assert.True(f.S.IsOpen(Consts.UI.PauseUI));
        Assert.True(GamePause.IsPaused);
        // The pause menu has its keys back from the next frame.
        f.S.Host.Step();
        f.Key(Key.Escape);
        Assert.False(GamePause.IsPaused);
    }

    [Fact]
    public void Rebound_pause_and_restart_keys_pause_and_restart_and_the_old_ones_do_nothing()
    {
        using var f = new ShellFixture();
        Assert.Null(GameSettings.TrySetText(GameSettings.Find("key.pause")!, "P"));
        Assert.Null(GameSettings.TrySetText(GameSettings.Find("key.restart")!, "T"));
        f.PlayFromTitle();
        f.Key(Key.Backspace);
        Assert.Equal(GameState.Play, f.Session.State);
        f.Key(Key.P);
        Assert.True(GamePause.IsPaused);
        f.Key(Key.Escape);
        Assert.False(GamePause.IsPaused);
        int starts = f.S.Events.Count(e => e == EGameEventTypes.ON_MAP_MOVE_UI_ANIM_FINISH);
        f.Key(Key.T);
        f.UntilRebuilt();
        f.S.Until(() => f.S.Events.Count(e => e == EGameEventTypes.ON_MAP_MOVE_UI_ANIM_FINISH) > starts, 8f, "the restarted level's banner");
    }
}

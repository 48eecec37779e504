using Tabletop.Engine.UI;

namespace Tabletop.Game.Tests.Settings;

/// <summary>The real settings window under the real UI root, driven by clicks through the event system.</summary>
public class SettingsWindowTests
{
    static SettingRow Row(SettingsUI ui, string setting) => ui.m_rows.Single(r => r.m_setting == setting);

    static Component Part(Component root, string path) =>
        root.Transform.Find(path)?.SceneObject.GetComponent<RectTransform>() as Component
        ?? throw new InvalidOperationException($"no {path} under {root.Name}");

    [Fact]
    public void Clicks_change_settings_at_once_and_back_closes_it_leaving_the_opener_shown()
    {
        using var f = new WindowFixture();
        DefaultSettings.Use();
        // Opened over another window, as the pause menu or the title opens it.
        f.Show<MainHUD>(Consts.UI.MainHUD);
        var ui = f.Show<SettingsUI>(Consts.UI.SettingsUI);
        f.Host.Step();
        Assert.True(f.Mgr.IsShown(Consts.UI.SettingsUI));
        Assert.Equal(0, ui.Page);

        var sound = Row(ui, "sound");
        Assert.Equal("On", sound.m_valueTxt!.Value);
        f.Click(WindowFixture.ScreenCentre(Part(sound, "Switch")));
        Assert.False(GameSettings.On(GameSettings.Sound));
        Assert.True(Audio.Muted);
        Assert.Equal("Off", sound.m_valueTxt.Value);

        // A click on the slider's track sets the volume from where it lands (the right end: 100).
        var master = Row(ui, "master_volume");
        GameSettings.Set(GameSettings.MasterVolume, 30);
        var track = (RectTransform)Part(master, "Slider").Transform;
        Span<System.Numerics.Vector3> c = stackalloc System.Numerics.Vector3[4];
        track.GetWorldCorners(c);
        f.Click(new System.Numerics.Vector2(c[2].X - 1, (c[0].Y + c[1].Y) / 2));
        Assert.Equal(100, GameSettings.Get(GameSettings.MasterVolume));
        Assert.Equal("100 %", master.m_valueTxt!.Value);
        // The step buttons beside the slider move it by one step.
        f.Click(WindowFixture.ScreenCentre(Part(master, "Previous")));
        Assert.Equal(95, GameSettings.Get(GameSettings.MasterVolume));
        Assert.Equal("95 %", master.m_valueTxt!.Value);

        // The display page: the window size steps with the arrows.
        f.Click(WindowFixture.ScreenCentre(Part(ui, "Panel/Tabs/Display")));
        Assert.Equal(1, ui.Page);
        var size = Row(ui, "window_size");
        f.Click(WindowFixture.ScreenCentre(Part(size, "Next")));
        Assert.Equal("1366x768", GameSettings.Text(GameSettings.WindowSize));
        Assert.Equal("1366 x 768", size.m_valueTxt!.Value);

        f.Click(WindowFixture.ScreenCentre(Part(ui, "Panel/Back")));
        Assert.False(f.Mgr.IsShown(Consts.UI.SettingsUI));
        Assert.True(f.Mgr.IsShown(Consts.UI.MainHUD));
    }

    [Fact]
    public void Esc_closes_only_the_settings_window_and_is_not_seen_by_the_host()
    {
        using var f = new WindowFixture();
        DefaultSettings.Use();
        f.Show<SettingsUI>(Consts.UI.SettingsUI);
        f.Host.Step();
        f.Host.Input.Tap(Key.Escape);
        f.Host.Step();
        HostKeys.AfterFrame(null);
        Assert.False(f.Mgr.IsShown(Consts.UI.SettingsUI));
        Assert.False(GameLoop.QuitRequested);
    }

    [Fact]
    public void Choosing_a_key_in_the_window_swaps_with_the_action_that_had_it()
    {
        using var f = new WindowFixture();
        DefaultSettings.Use();
        var ui = f.Show<SettingsUI>(Consts.UI.SettingsUI);
        f.Click(WindowFixture.ScreenCentre(Part(ui, "Panel/Tabs/Keys")));
        Assert.Equal(3, ui.Page);
        var mute = Row(ui, "mute");
        Assert.Equal("M", mute.m_key0Txt!.Value);
        f.Click(WindowFixture.ScreenCentre(Part(mute, "Key0")));
        Assert.True(ui.IsCapturing);
        // Space belongs to charge: mute takes it, charge gets M.
        f.Press(Key.Space);
        Assert.False(ui.IsCapturing);
        Assert.Equal("Space", mute.m_key0Txt.Value);
        Assert.Equal("M", Row(ui, "charge").m_key0Txt!.Value);
        Assert.Equal(Key.M, GameActions.Charge.KeyAt(0));

        // A pad button for pause.
        var pause = Row(ui, "pause");
        f.Click(WindowFixture.ScreenCentre(Part(pause, "Pad")));
        f.Host.Input.Pad(PadButton.North, true);
        f.Host.Step();
        f.Host.Input.Pad(PadButton.North, false);
        Assert.Equal(PadButton.North, GameActions.Pause.Pad);
        Assert.Equal("Y", pause.m_padTxt!.Value);

        // Esc while choosing is the new key, not a close.
        var cancel = Row(ui, "cancel");
        f.Click(WindowFixture.ScreenCentre(Part(cancel, "Key1")));
        f.Press(Key.Escape);
        Assert.True(f.Mgr.IsShown(Consts.UI.SettingsUI));

        f.Click(WindowFixture.ScreenCentre(Part(ui, "Panel/Tabs/Controls")));
        f.Click(WindowFixture.ScreenCentre(Part(ui, "Panel/Controls/ResetKeys")));
        foreach (var a in GameActions.All) Assert.True(a.IsDefault, a.Name);
    }

    [Fact]
    public void Keys_alone_move_through_the_tabs_and_rows_and_press_them()
    {
        using var f = new WindowFixture();
        DefaultSettings.Use();
        var ui = f.Show<SettingsUI>(Consts.UI.SettingsUI);
        f.Host.Step();
        var menu = ui.m_menu!;
        Assert.Equal("Sound", menu.Focused!.Name);
        f.Press(Key.Right);
        Assert.Equal("Display", menu.Focused!.Name);
        f.Press(Key.Enter);
        Assert.Equal(1, ui.Page);
        // Down from the tab reaches a control of the page; Enter presses it and its setting changes.
        f.Press(Key.Down);
        var row = menu.Focused!.SceneObject.GetComponentInParent<SettingRow>()!;
        Assert.True(row.SceneObject.ActiveInHierarchy);
        string before = GameSettings.Text(row.Def!);
        f.Press(Key.Enter);
        Assert.NotEqual(before, GameSettings.Text(row.Def!));
        f.Press(Key.Escape);
        Assert.False(f.Mgr.IsShown(Consts.UI.SettingsUI));
    }
}

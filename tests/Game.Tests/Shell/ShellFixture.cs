namespace Tabletop.Game.Tests;

/// <summary>The real boot and main scenes opened on the title, with the keys, pad and pointer of a player.</summary>
sealed class ShellFixture : IDisposable
{
    public readonly SessionFixture S;

    public ShellFixture(Action<PlayerDataMgr>? seed = null, bool title = true)
    {
        S = new SessionFixture(seed, title: title);
        if (title) S.Until(() => S.IsOpen(Consts.UI.TitleUI), 3f, "the title");
        // The title's buttons fade in: past that, as a player's first press would be.
        S.Host.RunSeconds(1f);
    }

    public MainGameMgr Session => S.Session;
    public GameShell Shell => GameShell.Instance!;
    public TitleUI Title => (TitleUI)S.Windows.Loaded[Consts.UI.TitleUI];
    public PauseUI Pause => (PauseUI)S.Windows.Loaded[Consts.UI.PauseUI];
    public LevelSelectUI Select => (LevelSelectUI)S.Windows.Loaded[Consts.UI.LevelSelectUI];

    public void Key(Key k)
    {
        S.Host.Input.Tap(k);
        S.Host.Step();
    }

    public void Keys(params Key[] keys)
    {
        foreach (var k in keys) Key(k);
    }

    /// <summary>A pad button pressed for a frame and let go.</summary>
    public void Pad(Func<ScriptedInput, bool, ScriptedInput> button)
    {
        button(S.Host.Input, true);
        S.Host.Step();
        button(S.Host.Input, false);
        S.Host.Step();
    }

    public void Stick(Vector2 dir)
    {
        S.Host.Input.Stick(dir);
        S.Host.Step();
        S.Host.Input.Stick(Vector2.Zero);
        S.Host.Step();
    }

    public void Click(Component c) => S.Click(SessionFixture.ScreenCentre(c));

    /// <summary>From the title with Enter, and past the start prompt with Enter again: the level is in play, nothing held.</summary>
    public void PlayFromTitle()
    {
        // The focus may have followed the pointer elsewhere: up to the top button, Continue.
        Keys(Tabletop.Engine.Key.Up, Tabletop.Engine.Key.Up, Tabletop.Engine.Key.Up, Tabletop.Engine.Key.Up);
        Key(Tabletop.Engine.Key.Enter);
        Assert.False(Session.IsHeld);
        S.Until(() => S.IsOpen(Consts.UI.CommonStartUI), 12f, "the start prompt");
        S.Host.Step();
        Key(Tabletop.Engine.Key.Enter);
        Assert.Equal(GameState.Play, Session.State);
    }

    /// <summary>Waits for a rebuild behind the fade (restart, another level, the title) to be over.</summary>
    public void UntilRebuilt() => S.Until(() => Session.InLevel || Session.IsHeld && Shell.Current == GameShell.Screen.Title, 3f, "the rebuild");

    public void Dispose() => S.Dispose();
}

using Tabletop.Engine;
using Zelk;

/// <summary>
/// The game around the levels, in the main scene: the title before the first level, the pause menu (Esc when no
/// aim is under way, the pad's Start, or the window losing the focus), restart (pause menu, HUD button, Backspace),
/// the level select, and the ways back. Only one screen has the keys at a time; the settings window, when open,
/// has them all. The level session itself stays the session's: this asks it through its public members.
/// </summary>
public class GameShell : Behaviour
{
    public enum Screen { None, Title, Paused, LevelSelect }

    static GameShell? s_instance;
    // Set on the way to the contest from the title: Esc there comes back to the title instead of quitting.
    static bool s_contestFromTitle;

    static GameShell() => GameLoop.ResetHooks += static () => { s_instance = null; s_contestFromTitle = false; };

    Screen m_screen = Screen.None;
    // Where the level select goes back to.
    Screen m_selectFrom = Screen.Title;
    bool m_settingsShownLastFrame;

    public static GameShell? Instance
    {
        get
        {
            if (!EngineObject.Alive(s_instance)) s_instance = GameLoop.FindFirst<GameShell>();
            return s_instance;
        }
    }

    /// <summary>The contest was opened from the title, so its Esc leads back there.</summary>
    public static bool ContestFromTitle => s_contestFromTitle;

    public Screen Current => m_screen;

    static MainGameMgr? Session => MainGameMgr.Instance;
    static MainGameUIMgr? Windows => MainGameUIMgr.Instance;

    protected override void OnCreate()
    {
        s_instance = this;
        // Esc opens the pause menu and asks before quitting here; closing the window still quits at once.
        HostKeys.QuitOnEscape = false;
    }

    protected override void OnStart()
    {
        if (Session is { IsHeld: true }) ShowTitle();
    }

    protected override void OnDestroy()
    {
        if (s_instance == this) s_instance = null;
        HostKeys.QuitOnEscape = true;
        // A scene change while paused must not leave the next scene frozen.
        GamePause.Resume();
    }

    protected override void OnUpdate()
    {
        var ui = Windows;
        if (ui is null) return;
        // The settings window has the keys while it is open, and in the frame it closed (its Esc is not ours).
        bool settings = ui.IsShown(Consts.UI.SettingsUI);
        bool settingsBefore = m_settingsShownLastFrame;
        m_settingsShownLastFrame = settings;
        if (settings || settingsBefore) return;

        switch (m_screen)
        {
            case Screen.Title:
                Title()?.Step();
                break;
            case Screen.Paused:
                if (PausePadPressed()) { Resume(); break; }
                PauseMenu()?.Step();
                break;
            case Screen.LevelSelect:
                Select()?.Step();
                break;
            default:
                InLevelKeys();
                break;
        }
    }

    void InLevelKeys()
    {
        var session = Session;
        if (session is null || !session.InLevel || Input.TextEntryActive) return;
        if (GameActions.Restart.Pressed) { RestartLevel(); return; }
        // While an aim is under way Esc belongs to the launcher (it cancels the aim); Start and focus loss do not.
        var pause = GameActions.Pause;
        bool key = pause.KeyPressed && !LauncherAiming(session);
        if (key || PausePadPressed() || Input.FocusLost)
        {
            for (int slot = 0; slot < InputAction.Slots; slot++)
                if (pause.KeyAt(slot) != Key.None) Input.ConsumeKey(pause.KeyAt(slot));
            Pause();
        }
    }

    // The pause action's pad button (Start unless rebound) pauses and resumes.
    static bool PausePadPressed() => GameActions.Pause.Pad != PadButton.None && Input.PadPressed(GameActions.Pause.Pad);

    static bool LauncherAiming(MainGameMgr session) => session.PlayerCtrl is { IsAiming: true };

    // ---- Title ---------------------------------------------------------------------------------------------

    public void ShowTitle()
    {
        m_screen = Screen.Title;
        var title = Windows?.ShowUI<TitleUI>(Consts.UI.TitleUI);
        if (title is null)
        {
            // The window manager has said why; without a title the game goes on into the stored level.
            Log.Error("[GameShell] - The title cannot be shown; the stored level is played.");
            m_screen = Screen.None;
            Session?.Begin(0);
            return;
        }
        title.Init(Singleton<PlayerDataMgr>.Instance.MapLevel);
        Log.Info("[GameShell] - The title is open.");
    }

    /// <summary>From the title (Continue, or a card of the level select opened from it): level <paramref name="level"/>, 0 for the stored one.</summary>
    public void PlayFromTitle(int level)
    {
        var session = Session;
        if (session is null || !session.IsHeld) return;
        CloseIfShown(Consts.UI.TitleUI);
        CloseIfShown(Consts.UI.LevelSelectUI);
        m_screen = Screen.None;
        session.Begin(level);
    }

    public void OpenContest()
    {
        s_contestFromTitle = true;
        Singleton<LoadSceneMgr>.Instance.Load(Consts.Scene.Contest, null);
    }

    public void QuitGame()
    {
        Log.Info("[GameShell] - Quit from the title.");
        GameLoop.Quit();
    }

    // ---- Pause ---------------------------------------------------------------------------------------------

    public void Pause()
    {
        var session = Session;
        if (m_screen != Screen.None || session is null || !session.InLevel) return;
        var menu = Windows?.ShowUI<PauseUI>(Consts.UI.PauseUI);
        if (menu is null)
        {
            Log.Error("[GameShell] - The pause menu cannot be shown; the game is not paused.");
            return;
        }
        GamePause.Pause();
        session.PlayerCtrl?.CancelAim();
        m_screen = Screen.Paused;
        menu.Init(session.LevelNumber);
        Log.Info("[GameShell] - Paused.");
    }

    public void Resume()
    {
        if (m_screen != Screen.Paused) return;
        CloseIfShown(Consts.UI.PauseUI);
        m_screen = Screen.None;
        GamePause.Resume();
        Log.Info("[GameShell] - Resumed.");
    }

    /// <summary>The level again from its start, behind the fade (pause menu, HUD button, Backspace).</summary>
    public void RestartLevel()
    {
        var session = Session;
        if (session is null || !session.InLevel) return;
        LeaveMenus();
        if (session.Restart()) Log.Info("[GameShell] - Restart.");
    }

    public void QuitToTitle()
    {
        var session = Session;
        if (session is null || !session.InLevel) return;
        LeaveMenus();
        session.ReturnToTitle(ShowTitle);
    }

    // ---- Level select ----------------------------------------------------------------------------------------

    public void OpenLevelSelect()
    {
        if (m_screen is not (Screen.Title or Screen.Paused)) return;
        var select = Windows?.ShowUI<LevelSelectUI>(Consts.UI.LevelSelectUI);
        if (select is null)
        {
            Log.Error("[GameShell] - The level select cannot be shown.");
            return;
        }
        m_selectFrom = m_screen;
        if (m_screen == Screen.Title) CloseIfShown(Consts.UI.TitleUI);
        else CloseIfShown(Consts.UI.PauseUI);
        m_screen = Screen.LevelSelect;
        select.Init(Singleton<PlayerDataMgr>.Instance.MapLevel, Session?.IsHeld == false ? Session.LevelNumber : 0);
    }

    /// <summary>Back from the level select to where it was opened from.</summary>
    public void CloseLevelSelect()
    {
        if (m_screen != Screen.LevelSelect) return;
        CloseIfShown(Consts.UI.LevelSelectUI);
        if (m_selectFrom == Screen.Title)
        {
            m_screen = Screen.Title;
            Windows?.ShowUI<TitleUI>(Consts.UI.TitleUI)?.Init(Singleton<PlayerDataMgr>.Instance.MapLevel);
        }
        else
        {
            m_screen = Screen.Paused;
            Windows?.ShowUI<PauseUI>(Consts.UI.PauseUI)?.Init(Session?.LevelNumber ?? 0);
        }
    }

    /// <summary>A card of the level select: level <paramref name="level"/> (0: the stored one, the endless levels past the last).</summary>
    public void ChooseLevel(int level)
    {
        if (m_screen != Screen.LevelSelect) return;
        var session = Session;
        if (session is null) return;
        if (m_selectFrom == Screen.Title) { PlayFromTitle(level); return; }
        LeaveMenus();
        session.PlayLevel(level);
    }

    // ---- Settings ------------------------------------------------------------------------------------------

    /// <summary>Opens the settings window (its own feature); the shell waits while it is open.</summary>
    public void OpenSettings() => Windows?.ShowUI<UIWindow>(Consts.UI.SettingsUI);

    // ---- helpers -------------------------------------------------------------------------------------------

    /// <summary>Closes the pause menu and the level select and lets the world run again (before a fade, which runs on its clock).</summary>
    void LeaveMenus()
    {
        CloseIfShown(Consts.UI.PauseUI);
        CloseIfShown(Consts.UI.LevelSelectUI);
        m_screen = Screen.None;
        GamePause.Resume();
    }

    static void CloseIfShown(string name)
    {
        var ui = Windows;
        if (ui is not null && ui.IsShown(name)) ui.CloseUI(name);
    }

    TitleUI? Title() => Windows?.Loaded.TryGetValue(Consts.UI.TitleUI, out var w) == true ? w as TitleUI : null;
    PauseUI? PauseMenu() => Windows?.Loaded.TryGetValue(Consts.UI.PauseUI, out var w) == true ? w as PauseUI : null;
    LevelSelectUI? Select() => Windows?.Loaded.TryGetValue(Consts.UI.LevelSelectUI, out var w) == true ? w as LevelSelectUI : null;
}

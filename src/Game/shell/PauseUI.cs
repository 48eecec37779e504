using System.Globalization;
using Tabletop.Engine;
using Tabletop.Engine.UI;

/// <summary>The pause menu over the dimmed, stopped level: Resume, Restart level, Levels, Settings, Quit to title.
/// It opens at once and animates nothing, since the world's clock, and every tween with it, stands still.</summary>
public class PauseUI : UIWindow
{
    [Serialized] internal MenuFocus? m_menu;
    [Serialized] internal Text? m_levelTxt;
    [Serialized] internal string m_levelFormat = "Level {0}";

    protected override void OnCreate()
    {
        base.OnCreate();
        m_levelFormat = TextTable.Resolve(m_levelFormat);
    }

    public void Init(int level)
    {
        if (m_levelTxt.Exists()) m_levelTxt!.Value = string.Format(CultureInfo.InvariantCulture, m_levelFormat, level);
        m_menu?.Focus(0);
    }

    public void Step() => m_menu?.Step();

    public void OnClickResume() => GameShell.Instance?.Resume();
    public void OnClickRestart() => GameShell.Instance?.RestartLevel();
    public void OnClickLevels() => GameShell.Instance?.OpenLevelSelect();
    public void OnClickSettings() => GameShell.Instance?.OpenSettings();
    public void OnClickQuitToTitle() => GameShell.Instance?.QuitToTitle();
}

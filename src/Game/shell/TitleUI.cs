using System.Globalization;
using Tabletop.Engine;
using Tabletop.Engine.UI;

/// <summary>
/// The title over the room: the game's name and Continue (with the level it plays), Levels, Contest, Settings
/// and Quit; Esc or Quit asks "Quit the game?" first. On a first run Continue reads "Play" and starts level 1.
/// </summary>
public class TitleUI : UIWindow
{
    const float DropTime = 0.6f, FadeTime = 0.45f;

    [Serialized] internal MenuFocus? m_menu;
    [Serialized] internal MenuFocus? m_confirmMenu;
    [Serialized] internal SceneObject? m_confirmRoot;
    [Serialized] internal CanvasGroup? m_buttonsGroup;
    [Serialized] internal Transform? m_nameRoot;
    [Serialized] internal Text? m_continueTxt;
    [Serialized] internal Text? m_levelTxt;
    [Serialized] internal string m_playLabel = "Play";
    [Serialized] internal string m_continueLabel = "Continue";
    [Serialized] internal string m_levelFormat = "Level {0}";
    [Serialized] internal string m_endlessFormat = "Endless, level {0}";

    float m_nameRestY;
    bool m_restRead;

    protected override void OnCreate()
    {
        base.OnCreate();
        // The words are keys of the text table ("@shell.title.play"), looked up once.
        m_playLabel = TextTable.Resolve(m_playLabel);
        m_continueLabel = TextTable.Resolve(m_continueLabel);
        m_levelFormat = TextTable.Resolve(m_levelFormat);
        m_endlessFormat = TextTable.Resolve(m_endlessFormat);
    }

    public bool Confirming => m_confirmRoot.Exists() && m_confirmRoot!.ActiveSelf;

    /// <summary>Puts the title in its opening state for a player whose stored level is <paramref name="storedLevel"/>.</summary>
    public void Init(int storedLevel)
    {
        bool first = storedLevel <= 1;
        if (m_continueTxt.Exists()) m_continueTxt!.Value = first ? m_playLabel : m_continueLabel;
        if (m_levelTxt.Exists())
            m_levelTxt!.Value = string.Format(CultureInfo.InvariantCulture,
                storedLevel > Consts.MainGame.TOTAL_LEVEL ? m_endlessFormat : m_levelFormat, Math.Max(1, storedLevel));
        SetConfirm(false);
        m_menu?.Focus(0);
        if (m_nameRoot.Exists())
        {
            var t = m_nameRoot!;
            if (!m_restRead) { m_restRead = true; m_nameRestY = UiPlacement.LocalPosition(t).Y; }
            t.KillTweens(false);
            UiPlacement.SetLocalPosition(t, UiPlacement.LocalPosition(t) with { Y = m_nameRestY + 400f });
            t.TweenLocalMoveY(m_nameRestY, DropTime).SetEase(Ease.OutBack);
        }
        if (m_buttonsGroup.Exists())
        {
            Tween.Kill(m_buttonsGroup!, false);
            m_buttonsGroup!.Alpha = 0f;
            m_buttonsGroup.TweenFade(1f, FadeTime).SetDelay(DropTime * 0.5f);
        }
    }

    /// <summary>The keys of this frame, for the menu or the question on screen.</summary>
    public void Step()
    {
        if (Confirming) m_confirmMenu?.Step();
        else m_menu?.Step();
    }

    public void OnClickContinue() => GameShell.Instance?.PlayFromTitle(0);
    public void OnClickLevels() => GameShell.Instance?.OpenLevelSelect();
    public void OnClickContest() => GameShell.Instance?.OpenContest();
    public void OnClickSettings() => GameShell.Instance?.OpenSettings();
    public void OnClickQuit() { SetConfirm(true); m_confirmMenu?.Focus(1); }
    public void OnClickConfirmQuit() => GameShell.Instance?.QuitGame();
    public void OnClickCancelQuit() { SetConfirm(false); m_menu?.Focus(m_menu.Items.Count - 1); }

    void SetConfirm(bool on)
    {
        if (m_confirmRoot.Exists() && m_confirmRoot!.ActiveSelf != on) m_confirmRoot.SetActive(on);
        // The menu under the question takes no clicks while it is asked.
        if (m_buttonsGroup.Exists()) m_buttonsGroup!.Interactable = !on;
    }

    protected override void OnDestroy()
    {
        if (m_nameRoot.Exists()) m_nameRoot!.KillTweens(false);
        if (m_buttonsGroup.Exists()) Tween.Kill(m_buttonsGroup!, false);
    }
}

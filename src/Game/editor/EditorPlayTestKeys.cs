using Tabletop.Engine;
using Tabletop.Engine.UI;

/// <summary>In a play-test: Esc goes back to the editor, the debug badge says it is a play-test, and "Show" drives
/// the proof's launches through the real launcher as a player's drags would.</summary>
public class EditorPlayTestKeys : Behaviour
{
    bool m_badgeSet, m_pauseHidden;
    EditorAutoplay? m_autoplay;

    protected override void OnUpdate()
    {
        if (!m_badgeSet)
        {
            SetBadge();
            // The shell's pause and restart are the game's; in a play-test Esc is the way back to the editor.
            foreach (var shell in GameLoop.FindAll<GameShell>()) shell.Enabled = false;
        }
        // The HUD's pause leads to the title, which a play-test (on a copy of the store) must not reach.
        if (!m_pauseHidden && GameLoop.FindFirst<HudButtons>()?.Transform.Find("Pause") is { } pause)
        {
            pause.SceneObject.SetActive(false);
            m_pauseHidden = true;
        }
        if (EditorPlayTest.Autoplay is { } launches && m_autoplay is null) m_autoplay = new EditorAutoplay(launches);
        // The first finish of a saved level is its run; the record is kept once the player's store is back.
        if (EditorPlayTest.SavedLevel is not null && EditorPlayTest.FinishedRun is null && MainGameMgr.Instance is { State: GameState.Finish } s)
            EditorPlayTest.FinishedRun = new EditorRecords.Best(MainGameMgr.StarsFor(s.TryCount - s.CurrentTryCount), s.CurrentTryCount + 1, s.GetCoin);
        m_autoplay?.Step();
        // While an aim is pulled, Esc is the launcher's (it gives the aim up); otherwise it is the way back.
        bool aiming = MainGameMgr.Instance?.PlayerCtrl is { IsAiming: true };
        if (Input.KeyPressed(Key.Escape) && !aiming)
        {
            Input.ConsumeKey(Key.Escape);
            EditorPlayTest.Return();
        }
        else if (Input.PadPressed(PadButton.Select)) EditorPlayTest.Return();
    }

    void SetBadge()
    {
        m_badgeSet = true;
        var label = GameLoop.FindObject("DebugBadge")?.Transform.Find("Label")?.SceneObject.GetComponent<Text>();
        if (label is null) return;
        label.Value = EditorPlayTest.SavedLevel is { } saved ? EditorTexts.Format("playtest.savedBadge", saved)
            : EditorTexts.Get(EditorPlayTest.Autoplay is null ? "playtest.badge" : "playtest.showBadge");
    }
}

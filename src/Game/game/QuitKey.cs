using Tabletop.Engine;
using Zelk;

/// <summary>
/// Esc ends the run the normal way, so quit accounting runs as it does when the window closes. Where the game shell
/// is (the main scene) Esc is its key; in the contest, reached from the title, Esc goes back to the title.
/// </summary>
public class QuitKey : Behaviour
{
    protected override void OnUpdate()
    {
        if (!Input.KeyPressed(Key.Escape) || Input.TextEntryActive || GameShell.Instance is not null) return;
        // While the player aims, Esc belongs to the launcher: it cancels the aim.
        if (ILaunchSession.Current?.PlayerCtrl is { IsAiming: true }) return;
        if (GameShell.ContestFromTitle && SceneManager.ActiveScene == Consts.Scene.Contest)
        {
            Input.ConsumeKey(Key.Escape);
            GameLaunchOptions.ShowTitle = true;
            Singleton<LoadSceneMgr>.Instance.Load(Consts.Scene.MainGame, null);
            return;
        }
        GameLoop.Quit();
    }
}

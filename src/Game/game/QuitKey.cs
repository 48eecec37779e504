using Tabletop.Engine;

/// <summary>Esc ends the run the normal way, so quit accounting runs as it does when the window closes.</summary>
public class QuitKey : Behaviour
{
    protected override void OnUpdate()
    {
        // While the player aims, Esc belongs to the launcher: it cancels the aim.
        if (ILaunchSession.Current?.PlayerCtrl is { IsAiming: true }) return;
        if (Input.KeyPressed(Key.Escape)) GameLoop.Quit();
    }
}

using Tabletop.Engine;

/// <summary>The HUD's small pause and restart buttons, for players on the mouse.</summary>
public class HudButtons : Behaviour
{
    public void OnClickPause() => GameShell.Instance?.Pause();
    public void OnClickRestart() => GameShell.Instance?.RestartLevel();
}

using Tabletop.Engine;

/// <summary>Esc ends the run the normal way, so quit accounting runs as it does when the window closes.</summary>
public class QuitKey : Behaviour
{
    protected override void OnUpdate()
    {
        if (Input.KeyPressed(Key.Escape)) GameLoop.Quit();
    }
}

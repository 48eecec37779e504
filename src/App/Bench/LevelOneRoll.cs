using System.Numerics;
using Tabletop.Engine;
using Zelk;

namespace Tabletop.App;

/// <summary>
/// What the roll benches share: the real main scene in the window on level one, fed by scripted input, past the
/// start prompt and launched at full power by a drag. Disposing puts the input, the console and the loop back.
/// </summary>
internal sealed class LevelOneRoll : IDisposable
{
    public const float Dt = 1f / 60f;
    static readonly Vector2 DragStart = new(640f, 420f);

    readonly WindowHost m_host;
    readonly ScriptedInput m_input = new();
    readonly IInputSource? m_previousInput = Input.Source;
    readonly bool m_console = Log.ConsoleEnabled;

    /// <summary>The level session, or null when the main scene did not load.</summary>
    public MainGameMgr? Session { get; }

    public LevelOneRoll(WindowHost host)
    {
        m_host = host;
        Log.ConsoleEnabled = false;
        GameLoop.Reset();
        Store.Use(KeyValueStore.InMemory());
        ContentSystem.InstallDefault(typeof(MainGameMgr).Assembly);
        Input.Source = m_input;
        GameLaunchOptions.Clear();
        GameLaunchOptions.DebugLevel = 1;
        Singleton<PlayerDataMgr>.Instance.MapLevel = 1;
        if (SceneManager.LoadSceneNow(Consts.Scene.MainGame)) Session = MainGameMgr.Instance;
    }

    public void Frame()
    {
        GameLoop.Tick(Dt);
        m_host.DrawFrame();
    }

    /// <summary>
    /// Waits for the start prompt, presses on the car, runs <paramref name="pressed"/> (false stops here), pulls back
    /// 30 % of the screen and lets go. True when the car is rolling.
    /// </summary>
    public bool Launch(Func<bool>? pressed = null)
    {
        for (int i = 0; i < 60 * 15 && !(MainGameUIMgr.Instance is { } ui && ui.IsShown(Consts.UI.CommonStartUI)); i++) Frame();
        Frame();
        m_input.Press(DragStart);
        Frame();
        if (pressed is not null && !pressed()) return false;
        for (int i = 1; i <= 10; i++) { m_input.MoveTo(DragStart + new Vector2(0f, -0.3f * Screen.Height * i / 10f)); Frame(); }
        m_input.Release();
        Frame();
        return Session?.State == GameState.StartMove;
    }

    public void Dispose()
    {
        Input.Source = m_previousInput;
        GameLaunchOptions.Clear();
        GameLoop.Reset();
        Log.ConsoleEnabled = m_console;
    }
}

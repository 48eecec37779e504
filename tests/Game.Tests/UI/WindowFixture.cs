using Tabletop.Engine.UI;
using Zelk.Event;

namespace Tabletop.Game.Tests;

/// <summary>The real UI root template in a headless scene, with a record of the window events sent.</summary>
sealed class WindowFixture : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly LogCapture Log;
    public readonly MainGameUIMgr Mgr;
    public readonly List<(EGameEventTypes Id, object? Data, int Frame, float Time)> Events = new();
    readonly EventListener m_listener = new();

    public WindowFixture(int width = 1280, int height = 720)
    {
        Host = new HeadlessHost(1f / 60f, 1, width, height);
        Log = Tabletop.Engine.Log.Capture();
        ContentSystem.Install(ContentSystem.DefaultRoot, typeof(MainGameUIMgr).Assembly);
        var root = Resources.Spawn("UI/UIRoot") ?? throw new InvalidOperationException("UI/UIRoot did not load");
        Mgr = root.GetComponent<MainGameUIMgr>()!;
        foreach (var id in new[] { EGameEventTypes.ON_MAP_MOVE_UI_ANIM_FINISH, EGameEventTypes.ON_TAP_COMMON_START_UI, EGameEventTypes.ON_FINISH_UI_CLICK_NEXT_BTN })
            m_listener.ListenForEvent((int)id, d => { Events.Add((id, d, Time.FrameCount, Time.TimeSinceStart)); return null; });
        Host.Step();
    }

    public T Show<T>(string name) where T : UIWindow => Mgr.ShowUI<T>(name) ?? throw new InvalidOperationException($"{name} did not open");

    public int Count(EGameEventTypes id) => Events.Count(e => e.Id == id);

    /// <summary>Runs whole frames until <paramref name="seconds"/> of game time have passed since the fixture's clock read <paramref name="from"/>.</summary>
    public void RunUntil(float from, float seconds)
    {
        while (Time.TimeSinceStart - from < seconds - 1e-4f) Host.Step();
    }

    /// <summary>The centre of a UI element in screen pixels (y up), where a click lands on it.</summary>
    public static Vector2 ScreenCentre(Component c) => ((RectTransform)c.Transform).ScreenCentre();

    /// <summary>A press and release on a screen point through the event system, one frame each.</summary>
    public void Click(Vector2 at)
    {
        Host.Input.Press(at);
        Host.Step();
        Host.Input.Release(at);
        Host.Step();
    }

    /// <summary>Runs frames for <paramref name="seconds"/> of game time, calling <paramref name="each"/> after every frame.</summary>
    public void Watch(float seconds, Action each)
    {
        float from = Time.TimeSinceStart;
        while (Time.TimeSinceStart - from < seconds - 1e-4f) { Host.Step(); each(); }
    }

    /// <summary>A key press seen by the next frame.</summary>
    public void Press(Key key)
    {
        Host.Input.Tap(key);
        Host.Step();
    }

    public void Dispose()
    {
        m_listener.Destroy();
        Log.Dispose();
        Host.Dispose();
        Resources.Provider = null;
        SceneManager.DocumentLoader = null;
    }
}

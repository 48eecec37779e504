using System.Numerics;
using Tabletop.Engine;

namespace Tabletop.App;

/// <summary>
/// Development view: every course object and piece on one long table ("Course/Showcase"), animated, played as a
/// level by the game's own main scene in debug mode (moves never run out; a fallen car comes back at the last
/// checkpoint). Tab puts the car before the next station, F12 saves a screenshot.
/// </summary>
public sealed class CourseScene : ISceneVerb
{
    public const string SceneName = "CourseView";
    public const string CourseTemplate = "Course/Showcase";

    public string Name => "course";
    public string Usage => "course [options]         every course object on one long table (tab: next station, F12: screenshot)";

    public string Prepare() => LevelFileView.Prepare(SceneName, CourseTemplate, static app => app.AddComponent<CourseViewKeys>());
}

/// <summary>The course view's own keys: Tab jumps the resting car to the next station, F12 saves a screenshot.</summary>
public sealed class CourseViewKeys : Behaviour
{
    /// <summary>A few metres before each station of the showcase, along its centre line.</summary>
    public static readonly float[] Stations = { 0f, 16f, 23f, 31f, 39f, 46f, 57f, 66f, 74f, 84f, 93f, 108f, 150f, 170f };

    int m_station;
    int m_shots;

    protected override void OnUpdate()
    {
        if (Input.KeyPressed(Key.F12))
        {
            string path = $"course-{++m_shots}.png";
            Screenshots.CaptureScreen(image =>
            {
                if (image is not null && Screenshots.WritePng(image, path, withAlpha: false)) Log.Info($"[CourseView] - saved {path}");
            });
        }
        if (!Input.KeyPressed(Key.Tab)) return;
        // Only between moves: a car moved mid-roll would end its move somewhere the session did not see it go.
        var session = MainGameMgr.Instance;
        var car = session?.PlayerCtrl?.VehicleCtrl;
        if (session is null || car is null || session.State != GameState.Play) return;
        m_station = (m_station + 1) % Stations.Length;
        PlaceCar(car, Stations[m_station]);
    }

    /// <summary>Puts the resting car on the centre line at <paramref name="z"/>, facing down the course.</summary>
    public static void PlaceCar(VehiclePlayerCtrl car, float z)
    {
        car.Transform.SetPositionAndRotation(new Vector3(0f, 0f, z), Quaternion.Identity);
        car.Reset();
    }
}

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

/// <summary>The course view's own key: Tab jumps the resting car to the next station (F12 is the game's screenshot key).</summary>
public sealed class CourseViewKeys : Behaviour
{
    /// <summary>The showcase's child that holds one marker per station, in their order.</summary>
    public const string StationsName = "Stations";

    int m_station;

    protected override void OnUpdate()
    {
        if (!Input.KeyPressed(Key.Tab)) return;
        // Only between moves: a car moved mid-roll would end its move somewhere the session did not see it go.
        var session = MainGameMgr.Instance;
        var car = session?.PlayerCtrl?.VehicleCtrl;
        // While the start prompt waits, too: the car stands still there.
        if (session is null || car is null || session.State is not (GameState.Play or GameState.Init) || car.IsMoving()) return;
        if (session.CurrentMap is not { } map || StationsOf(map.Transform) is not { Count: > 0 } stations) return;
        m_station = (m_station + 1) % stations.Count;
        PlaceCar(car, stations[m_station]);
    }

    /// <summary>The places of the course's station markers, in their order; empty (with a warning) when it has none.</summary>
    public static List<Vector3> StationsOf(Transform course)
    {
        var list = new List<Vector3>();
        var root = course.Find(StationsName);
        if (root is null) { Log.Warning($"[CourseView] - \"{course.SceneObject.Name}\" has no \"{StationsName}\" markers; Tab has nowhere to go."); return list; }
        for (int i = 0; i < root.ChildCount; i++) list.Add(root.GetChild(i).Position);
        return list;
    }

    /// <summary>Puts the resting car at <paramref name="place"/>, facing down the course.</summary>
    public static void PlaceCar(VehiclePlayerCtrl car, Vector3 place)
    {
        car.Transform.SetPositionAndRotation(place, Quaternion.Identity);
        car.Reset();
    }
}

/*
 * Builds the objects that launch tests share, so that they can aim and launch without loading the
 * main scene. The rig method makes the arrow, the marker and the launcher, fills their fields by
 * reflection, and ends with a session in play. A separate scope installs the real game content for
 * tests that spawn prefabs. Create a headless host first, as the tests do, since the objects live
 * in its world.
 */
using Tabletop.Engine.UI;

namespace Tabletop.Game.Tests;

/// <summary>Small launcher rigs built in code: the arrow, the marker with its label, a session in Play.</summary>
static class LaunchFixture
{
    public const float ArrowWidth = 0.6f;

    public sealed class Rig
    {
        public required MainGameMgr Session;
        public required PlayerController Launcher;
        public required VehiclePushUI Arrow;
        public required PredictVehicleUI Predict;
        public required SceneObject PredictRoot;
        public required Text Label;
        public required VehiclePlayerCtrl Vehicle;
    }

    /// <summary>
    /// The range holds the shortest length in X and the longest in Y: with (1, 5), power 0.5 gives
    /// 3. All parts are wired on the prototype before the instance is made from it.
    /// </summary>
    public static VehiclePushUI CreateArrow(Vector2 yRange)
    {
        var proto = SceneObject.CreatePrototype("Arrow");
        var ui = proto.AddComponent<VehiclePushUI>();
        var root = SceneObject.CreatePrototype<RectTransform>("ArrowRoot");
        root.Transform.SetParent(proto.Transform, false);
        root.AddComponent<Canvas>().RenderMode = RenderMode.WorldSpace;
        var img = SceneObject.CreatePrototype<RectTransform>("ArrowImg");
        img.Transform.SetParent(root.Transform, false);
        img.AddComponent<Image>();
        var rect = (RectTransform)img.Transform;
        rect.SizeDelta = new Vector2(ArrowWidth, yRange.X);
        // Pivot at the middle of the lower edge, so a longer arrow grows forward only and its tail
        // stays put.
        rect.Pivot = new Vector2(0.5f, 0f);
        ui.ArrowRoot = root.Transform;
        SetField(ui, "m_arrowImgTrans", rect);
        SetField(ui, "m_yRange", yRange);
        return EngineObject.Instantiate(ui);
    }

    /// <summary>
    /// A vehicle passed in is used as it is, and withPhysics then has no effect.
    /// </summary>
    public static Rig CreateLauncherRig(bool withPhysics, VehiclePlayerCtrl? vehicle = null)
    {
        vehicle ??= withPhysics ? VehicleFixture.CreatePlayerVehicle() : CreateBareVehicle();
        var arrow = CreateArrow(new Vector2(1f, 5f));
        // Hidden at first, so a test can tell from its active flag that an aim has begun.
        arrow.SceneObject.SetActive(false);

        var marker = new SceneObject("Predict");
        var predict = marker.AddComponent<PredictVehicleUI>();
        var uiRoot = new SceneObject("UiRoot");
        uiRoot.Transform.SetParent(marker.Transform, false);
        var label = uiRoot.AddComponent<Text>();
        SetField(predict, "m_uiRoot", uiRoot);
        SetField(predict, "m_distTxt", label);

        var launcherObj = new SceneObject("Launcher");
        // Kept inactive until both fields are set, so the launcher never becomes active without
        // its arrow and marker.
        launcherObj.SetActive(false);
        var launcher = launcherObj.AddComponent<PlayerController>();
        SetField(launcher, "m_pushUI", arrow);
        SetField(launcher, "m_predictUI", predict);
        launcherObj.SetActive(true);
        launcher.Init(vehicle);

        var sessionObj = new SceneObject("Session");
        var session = sessionObj.AddComponent<MainGameMgr>();
        // The launcher is handed over before the state changes, so play begins with a player
        // controller in place.
        session.SetPlayerCtrl(launcher);
        session.SetState(GameState.Play);
        return new Rig { Session = session, Launcher = launcher, Arrow = arrow, Predict = predict, PredictRoot = uiRoot, Label = label, Vehicle = vehicle };
    }

    /// <summary>A controller with a body but no physics: enough for aiming and the marker.</summary>
    static VehiclePlayerCtrl CreateBareVehicle()
    {
        var o = new SceneObject("Car");
        o.AddComponent<Vehicle>();
        return o.AddComponent<VehiclePlayerCtrl>();
    }

    /// <summary>The game's content installed as the resource provider until disposed.</summary>
    public sealed class ContentScope : IDisposable
    {
        /// <summary>
        /// Field initialisers run before the constructor body, so this keeps the provider that was
        /// there before the install. Nested scopes must be disposed in reverse order.
        /// </summary>
        readonly IResourceProvider? m_previous = Resources.Provider;
        public ContentScope() => ContentSystem.InstallDefault(typeof(Vehicle).Assembly);
        public void Dispose() => Resources.Provider = m_previous;
    }

    /// <summary>
    /// Sets a field of any visibility by name. A name that is not found throws, so renaming a field
    /// in the game fails the tests at once.
    /// </summary>
    public static void SetField(object target, string name, object? value)
    {
        // Reflection on a derived type does not return the private fields of its base types, so
        // each type up the chain is asked in turn.
        for (var t = target.GetType(); t is not null; t = t.BaseType)
        {
            var f = t.GetField(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public);
            if (f is null) continue;
            f.SetValue(target, value);
            return;
        }
        throw new MissingFieldException(target.GetType().Name, name);
    }
}

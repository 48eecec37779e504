using System.Diagnostics;
using System.Numerics;
using Tabletop.Engine;
using Zelk.Event;

/// <summary>
/// Headless launches on a long flat table: how far a launch really travels before the controller declares
/// it stopped, to hold the preview's table against the tuned vehicle. The caller resets the loop and
/// installs the content provider.
/// </summary>
public static class LaunchCalibration
{
    /// <summary>The frame time of a calibration run: one physics step per frame.</summary>
    public const float FRAME_TIME = 0.02f;
    public const float TABLE_LENGTH = 400f;
    public const float TABLE_WIDTH = 60f;
    const float SETTLE_SECONDS = 1f;

    public readonly struct Result
    {
        public readonly float Power, Heading, Distance, Predicted, TimeToRest;
        public readonly bool Stopped;
        public Result(float power, float heading, float distance, float predicted, float timeToRest, bool stopped)
        { Power = power; Heading = heading; Distance = distance; Predicted = predicted; TimeToRest = timeToRest; Stopped = stopped; }
        /// <summary>Signed error against the preview in percent; 0 where the preview shows nothing.</summary>
        public float ErrorPercent => Predicted > 0f ? (Distance - Predicted) / Predicted * 100f : 0f;
    }

    /// <summary>A flat static table whose top is y = 0, long enough for any launch from the origin.</summary>
    public static SceneObject BuildTable()
    {
        var table = new SceneObject("CalibrationTable") { Tag = Consts.Tag.Ground };
        table.Transform.Position = new Vector3(0f, -0.5f, TABLE_LENGTH * 0.5f - 20f);
        table.AddComponent<BoxCollider>().Size = new Vector3(TABLE_WIDTH, 1f, TABLE_LENGTH);
        return table;
    }

    /// <summary>The player's vehicle from its template, at the origin, settled on its wheels.</summary>
    public static VehiclePlayerCtrl? SpawnVehicle()
    {
        var obj = Resources.Spawn(Consts.Resource.PLAYER_VEHICLE);
        var ctrl = obj?.GetComponent<VehiclePlayerCtrl>();
        if (ctrl is null)
        {
            Log.Error("[LaunchCalibration] - the template \"" + Consts.Resource.PLAYER_VEHICLE + "\" has no VehiclePlayerCtrl.");
            return null;
        }
        if (ctrl.VehicleObj is { } body) body.UpdateWheelPoses = false;
        ctrl.Reset();
        Settle();
        return ctrl;
    }

    /// <summary>Back to the origin facing +Z, at rest, settled again.</summary>
    public static void PlaceAtOrigin(VehiclePlayerCtrl ctrl)
    {
        ctrl.Transform.SetPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        ctrl.Reset();
        Settle();
    }

    public static void Settle()
    {
        for (int i = 0, n = (int)MathF.Ceiling(SETTLE_SECONDS / FRAME_TIME); i < n; i++) GameLoop.Tick(FRAME_TIME);
    }

    /// <summary>Launches from rest at <paramref name="power"/> towards <paramref name="heading"/> degrees and runs until the stop.</summary>
    public static Result Launch(VehiclePlayerCtrl ctrl, float power, float heading = 0f, float maxSeconds = 60f)
    {
        bool stopped = false;
        var listener = new EventListener();
        listener.ListenForEvent((int)EGameEventTypes.ON_VEHICLE_STOP, data =>
        {
            if (ReferenceEquals(data, ctrl)) stopped = true;
            return null;
        });
        try
        {
            ctrl.Reset();
            ctrl.UpdateRotate(-heading);
            var start = ctrl.Transform.Position;
            ctrl.StartMove(power);
            int frames = 0, maxFrames = (int)MathF.Ceiling(maxSeconds / FRAME_TIME);
            while (!stopped && frames < maxFrames)
            {
                GameLoop.Tick(FRAME_TIME);
                frames++;
            }
            var end = ctrl.Transform.Position;
            float distance = new Vector2(end.X - start.X, end.Z - start.Z).Length();
            float predicted = PredictedDistance(power);
            return new Result(power, heading, distance, predicted, frames * FRAME_TIME, stopped);
        }
        finally
        {
            listener.Destroy();
        }
    }

    public const string MARKER_TEMPLATE = "Vehicle/PredictMarker";

    /// <summary>What the preview marker of the game's template shows for a launch power (the bare table without one).</summary>
    public static float PredictedDistance(float power)
    {
        var marker = Resources.Load(MARKER_TEMPLATE)?.GetComponent<PredictVehicleUI>()
            ?? SceneObject.CreatePrototype("PredictProbe").AddComponent<PredictVehicleUI>();
        return marker.GetPredictDist(power);
    }

    /// <summary>Wall time of one power-1 launch to rest, after the vehicle has settled.</summary>
    public static double TimeOneLaunchMs(VehiclePlayerCtrl ctrl, out Result result)
    {
        long t0 = Stopwatch.GetTimestamp();
        result = Launch(ctrl, 1f);
        return Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }
}

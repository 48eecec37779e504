using Tabletop.Engine;

/// <summary>What every course volume asks of the body that entered it.</summary>
public static class CourseTrigger
{
    /// <summary>True for a collider that belongs to a vehicle body.</summary>
    public static bool IsVehicle(Collider? other) => other is not null && other.IsAlive && other.SceneObject.CompareTag(Consts.Tag.Vehicle);

    /// <summary>The controller on the collider's own object, for a vehicle collider; null otherwise.</summary>
    public static VehicleBaseCtrl? Controller(Collider? other) =>
        IsVehicle(other) ? other!.SceneObject.GetComponent<VehicleBaseCtrl>() : null;
}

using Tabletop.Engine;

/// <summary>The ramp's exit volume: boost off and a full turn of the model when a vehicle leaves it.</summary>
public class UpPlatformExit : Behaviour
{
    protected override void OnTriggerExit(Collider other) => CourseTrigger.Controller(other)?.OnLeaveUpPlatform();
}

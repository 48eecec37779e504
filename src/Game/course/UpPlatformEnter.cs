using Tabletop.Engine;

/// <summary>The ramp's entry volume: boost on, every time a vehicle enters.</summary>
public class UpPlatformEnter : Behaviour
{
    protected override void OnTriggerEnter(Collider other) => CourseTrigger.Controller(other)?.OnEnterUpPlatform();
}

using System.Numerics;
using Tabletop.Engine;
using Zelk;
using Zelk.Event;

/// <summary>A spinning coin; the first vehicle that touches it collects it.</summary>
public class CoinObj : Behaviour
{
    [Serialized] protected float m_rotateSpeed = 60f;
    protected bool m_isTrigger;

    public bool IsTrigger => m_isTrigger;

    protected override void OnUpdate()
    {
        float radians = m_rotateSpeed * Time.DeltaTime * (MathF.PI / 180f);
        Transform.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, radians);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        // Set before the event: two vehicle colliders entering in one step must count as one coin.
        if (m_isTrigger || !CourseTrigger.IsVehicle(other)) return;
        m_isTrigger = true;
        SceneObject.SetActive(false);
        Singleton<EventManager>.Instance.SendEvent((int)EGameEventTypes.ON_GET_COIN);
    }
}

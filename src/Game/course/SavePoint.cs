using System.Numerics;
using Tabletop.Engine;
using Zelk;
using Zelk.Event;

/// <summary>A checkpoint: the first vehicle through it stands its flags up and makes it the respawn place.</summary>
public class SavePoint : Behaviour
{
    const float FLAG_TIME = 0.4f;

    [Serialized] protected List<Transform> m_flags = new();
    protected bool m_isTrigger;

    public bool IsTrigger => m_isTrigger;
    public IReadOnlyList<Transform> Flags => m_flags;

    protected override void OnTriggerEnter(Collider other)
    {
        if (m_isTrigger || !CourseTrigger.IsVehicle(other)) return;
        m_isTrigger = true;
        PlayFlagAnimation();
        Singleton<EventManager>.Instance.SendEvent((int)EGameEventTypes.ON_TRIGGER_SAVE_POINT, this);
    }

    public void PlayFlagAnimation()
    {
        foreach (var flag in m_flags)
        {
            if (!EngineObject.Alive(flag)) continue;
            flag.TweenRotate(Vector3.Zero, FLAG_TIME).SetEase(Ease.OutBack);
        }
    }

    // The flags are this checkpoint's own parts: a swing still running goes with it.
    protected override void OnDestroy()
    {
        foreach (var flag in m_flags)
            if (flag is not null) flag.KillTweens();
    }
}

/*
 * Starts one endless back-and-forth tween on creation and does no work per frame; a hammer without
 * a swinging part logs a warning and stands still.
 */
using System.Numerics;
using Tabletop.Engine;

/// <summary>A hammer that swings from where it stands to −90° about Z and back, for ever.</summary>
public class Hammer : Behaviour
{
    static readonly Vector3 s_swingTo = new(0f, 0f, -90f);

    [Serialized] protected float m_rotateTime = 1f;
    [Serialized] protected Transform? m_rotateTrans;

    public Transform? RotateTrans => m_rotateTrans;
    public float RotateTime => m_rotateTime;

    protected override void OnCreate()
    {
        if (m_rotateTrans is null)
        {
            Log.Warning($"[Hammer] - {SceneObject.Name} has no swinging part.");
            return;
        }
        m_rotateTrans.TweenLocalRotate(s_swingTo, m_rotateTime).SetEase(Ease.InOutCubic).SetLoops(-1, LoopType.Yoyo);
    }

    protected override void OnDestroy()
    {
        // The loop count of -1 means the tween never finishes by itself, so it is ended here.
        if (m_rotateTrans is not null) m_rotateTrans.KillTweens();
    }
}

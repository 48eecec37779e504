using Tabletop.Engine;

/// <summary>A block that rises to local height 1.2 and sinks back, for ever, after a first delay.</summary>
public class UpDownObstacle : Behaviour
{
    const float TOP_HEIGHT = 1.2f;

    [Serialized] protected float m_moveTime = 1f;
    [Serialized] protected float m_delayTime = 1f;
    bool m_started;

    protected override void OnEnable()
    {
        if (m_started) return;
        m_started = true;
        Transform.TweenLocalMoveY(TOP_HEIGHT, m_moveTime).SetEase(Ease.InOutCubic).SetLoops(-1, LoopType.Yoyo).SetDelay(m_delayTime);
    }

    protected override void OnDestroy() => Transform.KillTweens();
}

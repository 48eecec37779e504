namespace Zelk.Timer;

/// <summary>A one-shot countdown: fires its callback once when its time has run out.</summary>
public class BaseTimer
{
    public bool IsDone { get; private set; }

    float m_duration;
    readonly Action<object?>? m_onTimerFinished;
    readonly object? m_timerData;

    public BaseTimer(float duration, Action<object?>? onTimerFinished, object? timerData = null)
    {
        m_duration = duration;
        m_onTimerFinished = onTimerFinished;
        m_timerData = timerData;
    }

    /// <summary>Seconds left; below zero once overdue.</summary>
    public float Duration => m_duration;

    public void Update(float deltaTime)
    {
        m_duration -= deltaTime;
        if (m_duration <= 0 && !IsDone)
        {
            IsDone = true;
            m_onTimerFinished?.Invoke(m_timerData);
        }
    }
}

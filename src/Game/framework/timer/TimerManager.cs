using Tabletop.Engine;

namespace Zelk.Timer;

/// <summary>Counts every added timer down by the frame time and drops it once it has fired.</summary>
public class TimerManager : Behaviour
{
    List<BaseTimer> m_timers = null!;
    Queue<BaseTimer> m_removingTimers = null!;
    BaseTimer? m_cacheTimer;

    protected override void OnCreate()
    {
        m_timers = new List<BaseTimer>();
        m_removingTimers = new Queue<BaseTimer>();
    }

    public int Count => m_timers.Count;

    public void Add(BaseTimer timer)
    {
        if (timer is null) return;
        m_timers.Add(timer);
    }

    public void Remove(BaseTimer timer)
    {
        if (timer is null) return;
        m_timers.Remove(timer);
    }

    protected override void OnUpdate()
    {
        if (m_timers.Count == 0) return;
        float dt = Time.DeltaTime;
        // The count is read again each time: timers added by a callback run in this pass too.
        for (int i = 0; i < m_timers.Count; i++)
        {
            m_cacheTimer = m_timers[i];
            try { m_cacheTimer.Update(dt); }
            catch (Exception e) { Log.Exception(e); }
            if (m_cacheTimer.IsDone) m_removingTimers.Enqueue(m_cacheTimer);
        }
        m_cacheTimer = null;
        while (m_removingTimers.Count > 0) m_timers.Remove(m_removingTimers.Dequeue());
    }
}

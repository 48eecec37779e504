/*
 * Runs one aiming cycle for a computer vehicle. Init places the launcher, draws a thinking time
 * and random targets, and arms the update. Each frame then eases aim and power towards their
 * targets and passes the angle to the vehicle, until the clock runs out and StartMove gets the
 * power reached. Launching disarms the update until the next Init, and the clock runs only while
 * the session is in Play.
 */
using System.Numerics;
using Tabletop.Engine;

/// <summary>Aims and launches a computer vehicle: sways aim and power towards random targets, then launches.</summary>
public class AiController : Behaviour
{
    [Serialized] protected VehiclePushUI? m_pushUI;
    [Serialized] protected float m_thinkingMinTime = 1.5f;
    [Serialized] protected float m_thinkingMaxTime = 3f;
    protected float m_thinkingTime;
    protected float m_currentTinkingTime; // name kept: the computer driver's thinking clock as the driver's design names it; subclasses read it
    protected VehicleAiCtrl? m_vehicleCtrl;
    protected bool m_startAction;
    protected float m_targetXDelta, m_currentXDelta;
    protected float m_targetPower, m_currentPower;

    internal bool StartAction => m_startAction;
    internal float CurrentPower => m_currentPower;
    internal float CurrentXDelta => m_currentXDelta;
    internal float TargetPower => m_targetPower;
    internal float TargetXDelta => m_targetXDelta;

    public void Init(VehicleAiCtrl vehicleAiCtrl)
    {
        m_vehicleCtrl = vehicleAiCtrl;
        if (m_pushUI is not null)
        {
            // Under the car, as the player's launcher does: a computer car rarely waits at the origin.
            var at = vehicleAiCtrl.Transform.Position;
            m_pushUI.Transform.Position = new Vector3(at.X, 0f, at.Z);
            m_pushUI.Init();
            m_pushUI.SceneObject.SetActive(true);
        }
        m_currentTinkingTime = 0f;
        m_thinkingTime = GameRandom.Range(m_thinkingMinTime, m_thinkingMaxTime);
        RandomXTarget();
        m_currentXDelta = 0f;
        RandomPower();
        m_currentPower = 0f;
        m_startAction = true;
    }

    public void RandomXTarget() => m_targetXDelta = GameRandom.Range(-1f, 1f);

    public void RandomPower() => m_targetPower = GameRandom.Range(0.3f, 1f);

    protected override void OnUpdate()
    {
        if (!m_startAction) return;
        var mgr = ILaunchSession.Current;
        if (mgr is null || mgr.State != GameState.Play || m_vehicleCtrl is null) return;
        float dt = Time.DeltaTime;
        m_currentTinkingTime += dt;
        // Tested before the easing below, so the launch uses the power reached in the previous
        // frame, which may lie below its target.
        if (m_currentTinkingTime >= m_thinkingTime)
        {
            m_vehicleCtrl.StartMove(m_currentPower);
            if (m_pushUI is not null) m_pushUI.SceneObject.SetActive(false);
            m_startAction = false;
            return;
        }
        // The share of the remaining gap closed in this frame: 0.02 s closes 2 percent. Capped at
        // 1, a long frame lands on the target instead of passing it.
        float k = Math.Clamp(dt, 0f, 1f);
        m_currentXDelta += (m_targetXDelta - m_currentXDelta) * k;
        m_currentPower += (m_targetPower - m_currentPower) * k;
        // Without a launcher, full sway of -1 to 1 maps to -45 to 45 degrees; with one, the angle
        // it returns replaces this.
        float degree = m_currentXDelta * 45f;
        if (m_pushUI is not null)
        {
            m_pushUI.UpdatePower(m_currentPower);
            degree = m_pushUI.UpdateRotate(m_currentXDelta);
        }
        m_vehicleCtrl.UpdateRotate(degree);
        // Easing only creeps up on a target, so coming within 0.05 counts as arrival and a new
        // draw keeps the sway going.
        if (MathF.Abs(m_currentXDelta - m_targetXDelta) < 0.05f) RandomXTarget();
        if (MathF.Abs(m_currentPower - m_targetPower) < 0.05f) RandomPower();
    }
}

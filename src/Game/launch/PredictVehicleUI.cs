using Tabletop.Engine;
using Tabletop.Engine.UI;

/// <summary>The marker that shows how far the vehicle is expected to travel at the current launch power.</summary>
public class PredictVehicleUI : Behaviour
{
    const float POWER_STEP = 0.05f;

    [Serialized] protected SceneObject? m_uiRoot;
    [Serialized] protected Text? m_distTxt;
    protected readonly List<float> m_distPowers = new() { 0.1f, 0.15f, 0.2f, 0.25f, 0.3f, 0.35f, 0.4f, 0.45f, 0.5f, 0.55f, 0.6f };
    protected readonly List<float> m_distValues = new() { 2.1f, 3.5f, 5.1f, 7.2f, 9.9f, 12.7f, 15.8f, 19.3f, 22.8f, 27.2f, 31.3f };
    // Pulls that the launcher rounds up to full power travel this far, measured with `launch --sweep`;
    // the table above stops short of it. 0 (uncalibrated) keeps the table's last distance.
    [Serialized] protected float m_fullPowerDist;

    public float FullPowerDist => m_fullPowerDist;

    // The label is formatted only when its tenths change, so aiming frames do not allocate.
    long m_shownTenths = long.MinValue;

    public void Init()
    {
        SceneObject.SetActive(true);
        if (m_uiRoot is not null) m_uiRoot.SetActive(false);
    }

    /// <summary>Expected travel in metres for a launch power; 0 means there is nothing to show.</summary>
    public float GetPredictDist(float power)
    {
        var powers = m_distPowers;
        var values = m_distValues;
        if (!(power >= powers[0])) return 0f;
        if (m_fullPowerDist > 0f && power >= PlayerController.ROUND_UP_POWER) return m_fullPowerDist;
        if (power >= powers[^1]) return values[^1];
        int j = 0;
        while (power > powers[j]) j++;
        if (j == 0) return values[0];
        int i = j - 1;
        return values[i] + (power - powers[i]) / POWER_STEP * (values[i + 1] - values[i]);
    }

    // After the launcher's update, so the marker shows this frame's pull rather than the last one.
    protected override void OnLateUpdate()
    {
        var launcher = MainGameMgr.Instance?.PlayerCtrl;
        var vehicle = launcher?.VehicleCtrl;
        if (launcher is null || vehicle is null) return;
        float d = GetPredictDist(launcher.Power);
        if (d <= 0f)
        {
            if (m_uiRoot is not null) m_uiRoot.SetActive(false);
            return;
        }
        if (m_uiRoot is not null) m_uiRoot.SetActive(true);
        var origin = vehicle.Transform.Position;
        Transform.Position = origin + vehicle.Transform.Forward * d;
        SetLabel(System.Numerics.Vector3.Distance(Transform.Position, origin));
    }

    void SetLabel(float distance)
    {
        if (m_distTxt is null) return;
        long tenths = (long)Math.Round(distance * 10.0, MidpointRounding.AwayFromZero);
        if (tenths == m_shownTenths) return;
        m_shownTenths = tenths;
        m_distTxt.Value = string.Format("{0} m", StringUtility.ToDecimalPoint(distance, 1));
    }
}

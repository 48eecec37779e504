using System.Numerics;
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

    // Far markers grow so the flag and label keep a readable size: past this depth in front of the camera
    // the visible part scales with the depth.
    [Serialized] protected float m_readableDepth = 16f;
    // The label, kept below this share of the screen height from the top so a far marker's label stays in view.
    [Serialized] protected Transform? m_label;
    [Serialized] protected float m_labelTopMargin = 0.1f;
    // A label slid down beside a far flag moves this far to the left (metres before scaling), off the flag.
    [Serialized] protected float m_labelSideShift = 2.4f;
    // Nearer than the readable depth the label shrinks with its depth, down to this share, so a short pull's
    // label keeps about the size of a far one instead of covering the course.
    [Serialized] protected float m_nearLabelMinScale = 0.5f;
    // Shown while the pull would launch at full power.
    [Serialized] protected SceneObject? m_fullPowerTag;

    public float FullPowerDist => m_fullPowerDist;

    /// <summary>The first power with a distance to show; the launcher takes a release below it as a cancel.</summary>
    public float MinShownPower => m_distPowers[0];
    public const float DEFAULT_MIN_SHOWN_POWER = 0.1f;

    Vector3 m_labelLocal, m_labelScale = Vector3.One;
    bool m_hasLabelLocal;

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
        var launcher = ILaunchSession.Current?.PlayerCtrl;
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
        SetLabel(Vector3.Distance(Transform.Position, origin));
        if (m_fullPowerTag is not null)
        {
            bool full = launcher.Power >= PlayerController.ROUND_UP_POWER;
            if (m_fullPowerTag.ActiveSelf != full) m_fullPowerTag.SetActive(full);
        }
        KeepReadable();
    }

    /// <summary>Scales the visible part with its depth from the camera and keeps the label inside the top of the screen.</summary>
    void KeepReadable()
    {
        if (m_uiRoot is null) return;
        var cam = MainCamera.Instance?.Camera;
        if (m_label is not null && !m_hasLabelLocal)
        {
            m_labelLocal = m_label.LocalPosition;
            m_labelScale = m_label.LocalScale;
            m_hasLabelLocal = true;
        }
        if (cam is null) return;
        var view = cam.Transform;
        float depth = Vector3.Dot(Transform.Position - view.Position, view.Forward);
        float scale = m_readableDepth > 0f && depth > m_readableDepth ? depth / m_readableDepth : 1f;
        m_uiRoot.Transform.LocalScale = new Vector3(scale);
        if (m_label is null) return;
        float near = m_readableDepth > 0f && depth > 0f && depth < m_readableDepth
            ? MathF.Max(depth / m_readableDepth, Math.Clamp(m_nearLabelMinScale, 0f, 1f)) : 1f;
        m_label.LocalScale = m_labelScale * near;
        m_label.LocalPosition = m_labelLocal;
        float top = Screen.Height * (1f - m_labelTopMargin);
        var screen = cam.WorldToScreenPoint(m_label.Position);
        if (screen.Z <= 0f || screen.Y <= top) return;
        // Slide the label down the screen to the margin, at the same depth.
        var (origin, dir) = cam.ScreenPointToRay(new Vector2(screen.X, top));
        float along = Vector3.Dot(dir, view.Forward);
        if (along > 1e-4f) m_label.Position = origin + dir * (screen.Z / along) - view.Right * (m_labelSideShift * scale);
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

using System.Numerics;
using Tabletop.Engine;
using Tabletop.Engine.UI;

/// <summary>The aiming arrow on the table: grows and warms with the power, turns with the aim, throbs at full power.</summary>
public class VehiclePushUI : Behaviour
{
    [Serialized] protected Vector2 m_yRange;
    [Serialized] protected RectTransform? m_arrowImgTrans;
    [Serialized] protected float m_degree = 45f;
    public Transform? ArrowRoot;

    // The arrow's fill pictures, tinted from the weak colour to the strong one as the power grows.
    [Serialized] protected List<Image> m_tintImages = new();
    [Serialized] protected Color m_weakColor = Color.Hex("#ffe066");
    [Serialized] protected Color m_strongColor = Color.Hex("#ff8a1f");
    // From this power on the launch goes out at full power: the arrow turns this colour and throbs.
    [Serialized] protected Color m_fullColor = Color.Hex("#ff2e3a");
    [Serialized] protected float m_throbScale = 0.14f;
    [Serialized] protected float m_throbRate = 14f;
    // High contrast: the silhouette that keeps the shaft's length, this much longer than it.
    [Serialized] protected RectTransform? m_outlineTrans;
    [Serialized] protected float m_outlinePad = 24f;
    // Colour-blind cues: the second point shown at full power.
    [Serialized] protected SceneObject? m_fullMark;
    // The mark across the arrow's path at the length where full power starts.
    [Serialized] protected RectTransform? m_fullNotch;

    float m_power;
    float m_baseWidth = -1f;

    public float Degree => m_degree;
    internal RectTransform? ArrowImage => m_arrowImgTrans;
    internal RectTransform? FullNotch => m_fullNotch;

    /// <summary>The arrow's length, in its canvas units, at <paramref name="power"/>.</summary>
    public float LengthAt(float power) => m_yRange.X + Math.Clamp(power, 0f, 1f) * (m_yRange.Y - m_yRange.X);
    /// <summary>The power shown last reached the full-power launch.</summary>
    public bool IsFullPower => m_power >= PlayerController.ROUND_UP_POWER;
    /// <summary>The colour the fill pictures have for the power shown.</summary>
    public Color CurrentColor => ColorOf(m_power);

    public void Init()
    {
        if (ArrowRoot is not null) ArrowRoot.LocalEulerAngles = Vector3.Zero;
        UpdatePower(0f);
        UpdateRotate(0f);
    }

    public void UpdatePower(float power)
    {
        float p = Math.Clamp(power, 0f, 1f);
        m_power = p;
        var tint = ColorOf(p);
        for (int i = 0; i < m_tintImages.Count; i++)
            if (m_tintImages[i].Exists()) m_tintImages[i].Color = tint;
        if (m_arrowImgTrans is null) return;
        var size = m_arrowImgTrans.SizeDelta;
        if (m_baseWidth < 0f) m_baseWidth = size.X;
        m_arrowImgTrans.SizeDelta = new Vector2(size.X, LengthAt(p));
        if (m_outlineTrans is not null) m_outlineTrans.SizeDelta = new Vector2(m_outlineTrans.SizeDelta.X, LengthAt(p) + m_outlinePad);
        bool fullMark = IsFullPower && GameSettings.ColourBlindOn;
        if (m_fullMark.Exists() && m_fullMark!.ActiveSelf != fullMark) m_fullMark.SetActive(fullMark);
        if (m_fullNotch is not null)
            m_fullNotch.AnchoredPosition = new Vector2(m_arrowImgTrans.AnchoredPosition.X, m_arrowImgTrans.AnchoredPosition.Y + LengthAt(PlayerController.ROUND_UP_POWER));
    }

    /// <summary>Weak to strong colour along the power, and the full-power colour once a release would launch at full power.</summary>
    public Color ColorOf(float power)
    {
        float p = Math.Clamp(power, 0f, 1f);
        if (p >= PlayerController.ROUND_UP_POWER) return m_fullColor;
        return Color.Lerp(m_weakColor, m_strongColor, p / PlayerController.ROUND_UP_POWER);
    }

    /// <summary>Lays the arrow flat and turns it by the aim; returns the aim angle in degrees.</summary>
    public float UpdateRotate(float scale)
    {
        float s = Math.Clamp(scale, -1f, 1f);
        float degree = s * m_degree;
        if (ArrowRoot is not null) ArrowRoot.LocalEulerAngles = new Vector3(90f, 0f, degree);
        return degree;
    }

    // At full power the arrow swells and shrinks in width, so the snap reads even from the corner of an eye.
    protected override void OnUpdate()
    {
        if (m_arrowImgTrans is null || m_baseWidth < 0f) return;
        float w = m_baseWidth;
        if (IsFullPower && !Motion.Reduced) w *= 1f + m_throbScale * (0.5f + 0.5f * MathF.Sin(Time.TimeSinceStart * m_throbRate));
        var size = m_arrowImgTrans.SizeDelta;
        if (size.X != w) m_arrowImgTrans.SizeDelta = new Vector2(w, size.Y);
    }
}

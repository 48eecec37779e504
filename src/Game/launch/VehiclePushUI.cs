using System.Numerics;
using Tabletop.Engine;
using Tabletop.Engine.UI;

/// <summary>The aiming arrow on the table: grows with the power, turns with the aim.</summary>
public class VehiclePushUI : Behaviour
{
    [Serialized] protected Vector2 m_yRange;
    [Serialized] protected RectTransform? m_arrowImgTrans;
    [Serialized] protected float m_degree = 45f;
    public Transform? ArrowRoot;

    public float Degree => m_degree;
    internal RectTransform? ArrowImage => m_arrowImgTrans;

    public void Init()
    {
        if (ArrowRoot is not null) ArrowRoot.LocalEulerAngles = Vector3.Zero;
        UpdatePower(0f);
        UpdateRotate(0f);
    }

    public void UpdatePower(float power)
    {
        float p = Math.Clamp(power, 0f, 1f);
        if (m_arrowImgTrans is null) return;
        var size = m_arrowImgTrans.SizeDelta;
        m_arrowImgTrans.SizeDelta = new Vector2(size.X, m_yRange.X + p * (m_yRange.Y - m_yRange.X));
    }

    /// <summary>Lays the arrow flat and turns it by the aim; returns the aim angle in degrees.</summary>
    public float UpdateRotate(float scale)
    {
        float s = Math.Clamp(scale, -1f, 1f);
        float degree = s * m_degree;
        if (ArrowRoot is not null) ArrowRoot.LocalEulerAngles = new Vector3(90f, 0f, degree);
        return degree;
    }
}

using System.Numerics;

namespace Tabletop.Engine.UI;

/// <summary>
/// A horizontal slider: pressing or dragging on its rectangle sets the value from the pointer's place across it,
/// in whole steps between <see cref="MinValue"/> and <see cref="MaxValue"/>. The fill image's fill amount and the
/// handle's place follow the value.
/// </summary>
public class Slider : Selectable, IDragHandler
{
    public Image? Fill;
    public RectTransform? Handle;
    public float MinValue;
    public float MaxValue = 1f;
    /// <summary>The value moves in these steps (0: any value).</summary>
    public float Step;
    [Serialized] float m_value;
    public UiEvent<float> OnValueChanged = new();

    public float Value
    {
        get => m_value;
        set => SetValue(value, notify: true);
    }

    public float Normalized => MaxValue > MinValue ? (m_value - MinValue) / (MaxValue - MinValue) : 0f;

    public void SetValueWithoutNotify(float value) => SetValue(value, notify: false);

    void SetValue(float value, bool notify)
    {
        if (!float.IsFinite(value)) return;
        float lo = MathF.Min(MinValue, MaxValue), hi = MathF.Max(MinValue, MaxValue);
        value = Math.Clamp(value, lo, hi);
        if (Step > 0f) value = Math.Clamp(MinValue + MathF.Round((value - MinValue) / Step) * Step, lo, hi);
        bool changed = value != m_value;
        m_value = value;
        UpdateVisuals();
        if (changed && notify) OnValueChanged.Invoke(value);
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (IsInteractable()) SetFromPointer(e.Position);
    }

    public void OnDrag(PointerEventData e)
    {
        if (IsInteractable()) SetFromPointer(e.Position);
    }

    /// <summary>Sets the value from a screen point (pixels, y up) across the slider's rectangle.</summary>
    public void SetFromPointer(Vector2 screen)
    {
        if (Transform is not RectTransform rt) return;
        rt.Refresh();
        Span<Vector3> c = stackalloc Vector3[4];
        rt.GetWorldCorners(c);
        float left = c[0].X, right = c[2].X;
        if (right - left < 1e-3f) return;
        float t = Math.Clamp((screen.X - left) / (right - left), 0f, 1f);
        Value = MinValue + t * (MaxValue - MinValue);
    }

    void UpdateVisuals()
    {
        float t = Normalized;
        if (Fill is not null) Fill.FillAmount = t;
        if (Handle is not null)
        {
            Handle.AnchorMin = new Vector2(t, Handle.AnchorMin.Y);
            Handle.AnchorMax = new Vector2(t, Handle.AnchorMax.Y);
        }
    }
}

using System.Numerics;
using Tabletop.Engine;
using Tabletop.Engine.UI;

/// <summary>
/// The sign that the car is ready for the next aim: a ring ripples out from under it and its outline swells
/// and settles. The launcher plays it each time the session comes back to play.
/// </summary>
public class ReadyCue : Behaviour
{
    [Serialized] protected RectTransform? m_ripple;
    [Serialized] protected Image? m_rippleImage;
    [Serialized] protected float m_duration = 0.7f;
    [Serialized] protected float m_rippleFrom = 1f;
    [Serialized] protected float m_rippleTo = 2.8f;
    // The outline's width at the start of the cue, as a share of its usual width.
    [Serialized] protected float m_outlineBoost = 2.5f;

    float m_time = -1f;
    float m_outlineWidth = -1f;
    float m_rippleAlpha = -1f;

    /// <summary>The cue is running.</summary>
    public bool IsPlaying => m_time >= 0f;
    /// <summary>Times played since the scene started.</summary>
    public int Plays { get; private set; }

    public void Play(Vector3 carPosition)
    {
        Transform.Position = new Vector3(carPosition.X, carPosition.Y, carPosition.Z);
        if (m_rippleImage is not null && m_rippleAlpha < 0f) m_rippleAlpha = m_rippleImage.Color.A;
        if (m_ripple is not null) m_ripple.SceneObject.SetActive(true);
        m_time = 0f;
        Plays++;
        Apply(0f);
    }

    /// <summary>Ends the cue at once (an aim began): outline and ripple back to rest.</summary>
    public void Stop()
    {
        if (m_time < 0f) return;
        m_time = -1f;
        Apply(1f);
        if (m_ripple is not null) m_ripple.SceneObject.SetActive(false);
    }

    protected override void OnUpdate()
    {
        if (m_time < 0f) return;
        m_time += Time.DeltaTime;
        float t = m_duration > 0f ? Math.Clamp(m_time / m_duration, 0f, 1f) : 1f;
        Apply(t);
        if (t >= 1f) Stop();
    }

    void Apply(float t)
    {
        float ease = 1f - (1f - t) * (1f - t);
        if (m_ripple is not null) m_ripple.LocalScale = new Vector3(m_rippleFrom + (m_rippleTo - m_rippleFrom) * ease);
        if (m_rippleImage is not null && m_rippleAlpha >= 0f) m_rippleImage.Color = m_rippleImage.Color with { A = m_rippleAlpha * (1f - t) };
        var outline = MainCamera.Instance?.Outliner;
        if (outline is null) return;
        if (m_outlineWidth < 0f) m_outlineWidth = outline.Width;
        outline.Width = m_outlineWidth * (1f + (m_outlineBoost - 1f) * (1f - ease));
    }

    protected override void OnDestroy()
    {
        if (m_outlineWidth >= 0f && MainCamera.Instance?.Outliner is { } outline) outline.Width = m_outlineWidth;
    }
}

using Tabletop.Engine;
using Tabletop.Engine.UI;

/// <summary>
/// A hint's timing cue: where a moving part decides a launch, a bar under the car's view counts the frames since
/// the car was ready, with the stretch on which letting go still wins marked green, so the moment is seen coming.
/// The replay of a stored solution opens it before each launch that has a measured window.
/// </summary>
public class TimingCueUI : UIWindow
{
    /// <summary>The bar spans at least this many frames, so a short wait still reads as a stretch of time.</summary>
    const int MinSpanFrames = 60;
    /// <summary>The bar goes on this far past the window, so the needle is seen leaving it.</summary>
    const int AfterWindowFrames = 15;
    /// <summary>The window's template, "UI/TimingCueUI".</summary>
    public const string WindowName = "TimingCueUI";

    [Serialized] internal Transform? m_root;
    [Serialized] internal RectTransform? m_track;
    [Serialized] internal RectTransform? m_window;
    [Serialized] internal RectTransform? m_needle;
    [Serialized] internal Text? m_label;
    [Serialized] internal string m_waitText = "";
    [Serialized] internal string m_nowText = "";
    [Serialized] internal string m_afterText = "";
    [Serialized] internal Color m_waitColor = Color.White;
    [Serialized] internal Color m_nowColor = Color.White;

    int m_frame = -1, m_start, m_frames, m_span;

    /// <summary>Frames counted since <see cref="Begin"/>; −1 while no launch is being timed.</summary>
    public int Frame => m_frame;
    /// <summary>Whether the count is inside the green stretch now.</summary>
    public bool InWindow => m_frame >= m_start && m_frame < m_start + m_frames;

    /// <summary>Starts the count at the moment the car is ready: letting go wins on frames
    /// <paramref name="releaseStart"/> to <paramref name="releaseStart"/> + <paramref name="releaseFrames"/> − 1.</summary>
    public void Begin(int releaseStart, int releaseFrames)
    {
        m_start = Math.Max(0, releaseStart);
        m_frames = Math.Max(0, releaseFrames);
        m_span = Math.Max(MinSpanFrames, m_start + m_frames + Math.Max(m_frames / 2, AfterWindowFrames));
        m_frame = 0;
        if (m_root.Exists()) m_root!.SceneObject.SetActive(true);
        if (m_window.Exists() && m_track.Exists())
        {
            float width = m_track!.SizeDelta.X;
            m_window!.SizeDelta = m_window.SizeDelta with { X = width * m_frames / m_span };
            m_window.AnchoredPosition = m_window.AnchoredPosition with { X = -width / 2f + width * (m_start + m_frames / 2f) / m_span };
        }
        Place();
    }

    /// <summary>Stops the count and puts the bar away.</summary>
    public void End()
    {
        m_frame = -1;
        if (m_root.Exists()) m_root!.SceneObject.SetActive(false);
    }

    protected override void OnUpdate()
    {
        if (m_frame < 0) return;
        // The bar stays up past the launch until its needle has crossed it: the hint shows the whole stretch.
        if (++m_frame > m_span) { End(); return; }
        Place();
    }

    void Place()
    {
        bool now = InWindow;
        if (m_label.Exists())
        {
            m_label!.Value = now ? m_nowText : m_frame < m_start ? m_waitText : m_afterText;
            m_label.Color = now ? m_nowColor : m_waitColor;
        }
        if (!m_needle.Exists() || !m_track.Exists() || m_span <= 0) return;
        float width = m_track!.SizeDelta.X;
        float x = -width / 2f + width * Math.Clamp(m_frame, 0, m_span) / m_span;
        m_needle!.AnchoredPosition = m_needle.AnchoredPosition with { X = x };
    }
}

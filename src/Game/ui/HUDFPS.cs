/*
 * Adds up a rate for each frame in OnUpdate, while the Measure coroutine regularly turns the sum
 * into text and a colour and clears it. OnGui draws the latest result in a window whose rectangle
 * is kept between frames. The coroutine starts whenever the component is enabled.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Tabletop.Engine;
using Tabletop.Engine.UI;

/// <summary>A small draggable window with the frame rate, coloured by speed.</summary>
public class HUDFPS : Behaviour
{
    public bool m_updateColor = true;
    public bool m_allowDrag = true;
    public float m_updateFreq = 0.5f;
    Vector4 m_startRect;
    float m_accum;
    int m_frames;
    Color m_color = Color.White;
    string m_fps = "";
    string m_label = "";
    int m_styleSize = -1;

    internal string Fps => m_fps;
    internal Color FpsColor => m_color;
    internal string Label => m_label;
    internal Vector4 WindowRect => m_startRect;

    protected override void OnCreate()
    {
        // Holds x, y, width and height, so W is the height in OnGui.
        m_startRect = new Vector4(10, 10, Screen.Width * 0.15f, Screen.Height * 0.1f);
    }

    protected override void OnEnable() => StartCoroutine(Measure());

    protected override void OnUpdate()
    {
        float dt = Time.UnscaledDeltaTime;
        // A zero frame time would make the division below infinite and spoil the whole interval.
        if (dt <= 0f) return;
        // Averages the rates of single frames, not frames over elapsed time: at time scale 1,
        // frames of 0.02 and 0.01 s give (50 + 100) / 2 = 75.
        m_accum += Time.TimeScale / dt;
        m_frames++;
    }

    IEnumerator Measure()
    {
        while (true)
        {
            // With no frames counted, the last text and colour stay.
            if (m_frames > 0)
            {
                float rate = m_accum / m_frames;
                m_fps = rate.ToString("F1", CultureInfo.InvariantCulture);
                m_label = string.Format(CultureInfo.InvariantCulture, "{0} FPS", m_fps);
                m_color = rate >= 30f ? Color.Green : rate > 10f ? Color.Red : Color.Yellow;
            }
            m_accum = 0;
            m_frames = 0;
            // Despite its name, m_updateFreq is an interval in seconds.
            yield return new WaitForSeconds(m_updateFreq);
        }
    }

    protected override void OnGui()
    {
        // Worked out once from the first height: on a screen 1080 high, 108 / 3 = 36.
        if (m_styleSize < 0) m_styleSize = Math.Max(1, (int)(m_startRect.W / 3));
        Gui.Tint = m_updateColor ? m_color : Color.White;
        m_startRect = Gui.Window(0, m_startRect, m_allowDrag);
        Gui.Label(m_startRect, m_label, m_styleSize, Color.White);
        // Resets the tint so that it does not colour GUI drawn afterwards.
        Gui.Tint = Color.White;
    }
}

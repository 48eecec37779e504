using System.Numerics;
using Tabletop.Engine;

/// <summary>
/// "Show": plays the proof's launches through the real launcher, as the solver played them: a touch closes the start
/// prompt and stays down as the first pull; each pull lasts ten frames, and the next starts a frame after the session
/// is back in Play. It drives the pointer by standing in for the input source while it plays.
/// </summary>
public sealed class EditorAutoplay : IInputSource
{
    const int DragFrames = 10;
    const float FullPowerPull = 0.3f, FullAimPull = 0.5f, DefaultDegree = 45f;

    readonly IReadOnlyList<(float Heading, float Power)> m_launches;
    readonly IInputSource? m_inner;
    int m_next, m_frame = -1, m_wait;
    bool m_down;
    Vector2 m_at, m_from, m_to;

    public bool Done => m_next >= m_launches.Count && m_frame < 0;

    public EditorAutoplay(IReadOnlyList<(float Heading, float Power)> launches)
    {
        m_launches = launches;
        m_inner = Input.Source;
        Input.Source = this;
    }

    public void Stop()
    {
        if (Input.Source == this) Input.Source = m_inner;
    }

    /// <summary>Once a frame: decides what the pointer does in the next one.</summary>
    public void Step()
    {
        var session = MainGameMgr.Instance;
        if (session is null) return;
        if (m_frame >= 0)
        {
            m_frame++;
            if (m_frame <= DragFrames) m_at = Vector2.Lerp(m_from, m_to, m_frame / (float)DragFrames);
            else { m_down = false; m_frame = -1; m_next++; m_wait = 0; if (m_next >= m_launches.Count) Stop(); }
            return;
        }
        if (m_next >= m_launches.Count) return;
        bool prompt = MainGameUIMgr.Instance is { } ui && ui.IsShown(Consts.UI.CommonStartUI);
        if (prompt && !m_down)
        {
            // The touch that closes the prompt is the first pull's press.
            m_from = m_at = StartPoint();
            m_down = true;
            return;
        }
        if (session.State != GameState.Play) { m_wait = 0; return; }
        if (!m_down && ++m_wait < 2) return;
        var (h, p) = m_launches[m_next];
        m_from = StartPoint();
        if (!m_down) m_at = m_from;
        m_to = m_from + Pull(h, p);
        m_down = true;
        m_frame = 0;
    }

    static Vector2 StartPoint() => new(Screen.Width * 0.5f, Screen.Height * (420f / 720f));

    static Vector2 Pull(float heading, float power)
    {
        float degree = GameLoop.FindFirst<VehiclePushUI>(includeInactive: true)?.Degree ?? DefaultDegree;
        float aim = Math.Clamp(-heading / degree, -1f, 1f);
        return new Vector2(aim * FullAimPull * Screen.Width, -Math.Clamp(power, 0f, 1f) * FullPowerPull * Screen.Height);
    }

    public void Sample(ref InputFrame frame, List<Key> keysPressed, List<Key> keysHeld, List<char> typed)
    {
        m_inner?.Sample(ref frame, keysPressed, keysHeld, typed);
        frame.PointerDown = m_down;
        frame.PointerPosition = m_at;
    }
}

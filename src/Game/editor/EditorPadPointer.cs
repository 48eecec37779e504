using System.Numerics;
using Tabletop.Engine;

/// <summary>
/// Lets the first gamepad drive the pointer while the editor is open: the left stick moves it (and pans the camera
/// at the screen's edge), the A button presses it. The mouse takes over again as soon as it moves or presses.
/// Wraps the host's input source, so the UI and the editor see one pointer.
/// </summary>
public sealed class EditorPadPointer : IInputSource
{
    public const float Speed = 900f;
    const float DeadZone = 0.2f;

    readonly IInputSource m_inner;
    Vector2 m_cursor;
    Vector2 m_lastMouse;
    bool m_padOwns;

    public EditorPadPointer(IInputSource inner) => m_inner = inner;

    public IInputSource Inner => m_inner;
    /// <summary>The pad moved the pointer last (the mouse has not moved since).</summary>
    public bool PadOwns => m_padOwns;
    /// <summary>How far the pad pushes the pointer past the screen's edge this frame (-1..1 each way), for panning.</summary>
    public Vector2 EdgePush { get; private set; }

    public void Sample(ref InputFrame frame, List<Key> keysPressed, List<Key> keysHeld, List<char> typed)
    {
        m_inner.Sample(ref frame, keysPressed, keysHeld, typed);
        var stick = frame.GamepadStick;
        if (stick.Length() < DeadZone) stick = Vector2.Zero;
        // The mouse's own reading, before the pad's cursor replaces it: a change means the player took the mouse.
        bool mouseMoved = frame.PointerPosition != m_lastMouse;
        m_lastMouse = frame.PointerPosition;
        if (mouseMoved || (frame.PointerDown && !m_padOwns)) { m_padOwns = false; m_cursor = frame.PointerPosition; EdgePush = Vector2.Zero; return; }
        if (stick != Vector2.Zero && !m_padOwns) { m_padOwns = true; m_cursor = frame.PointerPosition; }
        if (!m_padOwns) { EdgePush = Vector2.Zero; return; }
        float dt = Math.Clamp(Time.UnscaledDeltaTime, 1f / 240f, 0.1f);
        var next = m_cursor + stick * (Speed * dt);
        var clamped = Vector2.Clamp(next, Vector2.Zero, new Vector2(Screen.Width - 1, Screen.Height - 1));
        EdgePush = next != clamped ? Vector2.Normalize(next - clamped) * stick.Length() : Vector2.Zero;
        m_cursor = clamped;
        frame.PointerPosition = m_cursor;
        frame.PointerDown = frame.GamepadSouth;
    }
}

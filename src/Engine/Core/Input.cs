using System.Numerics;

namespace Tabletop.Engine;

/// <summary>Keys the game and tools read. Values are the engine's own; hosts map them.</summary>
public enum Key
{
    None, Space, Enter, Escape, Backspace, Delete, Tab, Left, Right, Up, Down, Home, End,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12, LeftShift, RightShift, LeftControl, RightControl,
    PageUp, PageDown, Minus, Equal, LeftAlt, RightAlt,
}

/// <summary>The first gamepad's buttons, by place (South is A on most pads, East is B).</summary>
public enum PadButton
{
    None, South, East, West, North, Start, Select, LeftShoulder, RightShoulder,
    DpadUp, DpadDown, DpadLeft, DpadRight,
}

/// <summary>What an input source reports for one frame.</summary>
public struct InputFrame
{
    public bool PointerDown;
    public Vector2 PointerPosition;
    public float Wheel;
    /// <summary>First gamepad's left stick, x right and y up, each −1..1; zero without a pad.</summary>
    public Vector2 GamepadStick;
    /// <summary>First gamepad's bottom face button (A on most pads).</summary>
    public bool GamepadSouth;
    /// <summary>First gamepad's buttons held, one bit per <see cref="PadButton"/>.</summary>
    public uint PadButtons;
    /// <summary>The secondary (right) mouse button.</summary>
    public bool SecondaryDown;
    /// <summary>First gamepad's left trigger, 0 released to 1 fully pulled.</summary>
    public float GamepadLeftTrigger;
    /// <summary>The window does not have the keyboard focus (another window took it).</summary>
    public bool Unfocused;
    /// <summary>The mouse's middle button.</summary>
    public bool MiddleDown;
    /// <summary>First gamepad's right stick, x right and y up.</summary>
    public Vector2 GamepadRightStick;
}

/// <summary>Feeds the input of each frame: raylib in the window, a script in tests.</summary>
public interface IInputSource
{
    /// <summary>Fills the pointer state and appends this frame's key presses and typed characters.</summary>
    void Sample(ref InputFrame frame, List<Key> keysPressed, List<Key> keysHeld, List<char> typed);
}

/// <summary>Pointer, keys and screen size for the current frame. Pointer positions are pixels, y growing upward.</summary>
public static class Input
{
    static IInputSource? s_source;
    static InputFrame s_frame, s_prev;
    static readonly List<Key> s_pressed = new(8), s_held = new(8);
    static readonly List<char> s_typed = new(8);

    public static IInputSource? Source { get => s_source; set => s_source = value; }

    public static bool PointerPressed => s_frame.PointerDown && !s_prev.PointerDown;
    public static bool PointerHeld => s_frame.PointerDown;
    public static bool PointerReleased => !s_frame.PointerDown && s_prev.PointerDown;
    public static Vector2 PointerPosition => s_frame.PointerPosition;
    public static float Wheel => s_frame.Wheel;
    public static Vector2 GamepadStick => s_frame.GamepadStick;
    public static bool GamepadSouthHeld => s_frame.GamepadSouth;
    public static bool GamepadSouthPressed => s_frame.GamepadSouth && !s_prev.GamepadSouth;
    public static bool SecondaryPressed => s_frame.SecondaryDown && !s_prev.SecondaryDown;
    public static float GamepadLeftTrigger => s_frame.GamepadLeftTrigger;
    /// <summary>The window lost the focus this frame. Only the change counts: a window that never had the focus
    /// (a virtual display without a window manager) never loses it.</summary>
    public static bool FocusLost => s_frame.Unfocused && !s_prev.Unfocused;
    public static bool SecondaryHeld => s_frame.SecondaryDown;
    public static bool MiddleHeld => s_frame.MiddleDown;
    public static Vector2 GamepadRightStick => s_frame.GamepadRightStick;
    public static bool PadHeld(PadButton b) => b == PadButton.South ? s_frame.GamepadSouth || (s_frame.PadButtons & Bit(b)) != 0 : (s_frame.PadButtons & Bit(b)) != 0;
    public static bool PadPressed(PadButton b) => PadHeld(b) && !(b == PadButton.South ? s_prev.GamepadSouth || (s_prev.PadButtons & Bit(b)) != 0 : (s_prev.PadButtons & Bit(b)) != 0);
    /// <summary>The first pad button pressed this frame, or None.</summary>
    public static PadButton PadButtonPressed
    {
        get
        {
            for (var b = PadButton.South; b <= PadButton.RightShoulder; b++) if (PadPressed(b)) return b;
            return PadButton.None;
        }
    }
    internal static uint Bit(PadButton b) => b == PadButton.None ? 0u : 1u << (int)b;
    public static bool KeyPressed(Key k) => s_pressed.Contains(k);
    public static bool KeyHeld(Key k) => s_held.Contains(k) || s_pressed.Contains(k);
    public static IReadOnlyList<Key> KeysPressed => s_pressed;

    /// <summary>Takes <paramref name="k"/> out of this frame's presses, so readers after this one (menus below, the
    /// host's quit key) do not act on it too.</summary>
    public static void ConsumeKey(Key k)
    {
        s_pressed.Remove(k);
    }
    public static IReadOnlyList<char> TypedChars => s_typed;

    /// <summary>The frame in which a text field last read the keyboard; keys then belong to the text, not to shortcuts.</summary>
    public static int TextEntryFrame { get; set; } = -1;
    /// <summary>A text field read the keyboard this frame or the last one.</summary>
    public static bool TextEntryActive => TextEntryFrame >= 0 && Time.FrameCount - TextEntryFrame <= 1;

    internal static void BeginFrame()
    {
        s_prev = s_frame;
        s_pressed.Clear(); s_held.Clear(); s_typed.Clear();
        var f = s_frame;
        f.Wheel = 0;
        s_source?.Sample(ref f, s_pressed, s_held, s_typed);
        s_frame = f;
    }

    internal static void EndFrame() { }

    public static void Reset()
    {
        TextEntryFrame = -1;
        s_frame = s_prev = default;
        s_pressed.Clear(); s_held.Clear(); s_typed.Clear();
    }
}

/// <summary>Window size in pixels, set by the host; the safe area is the whole window on the desktop.</summary>
public static class Screen
{
    public static int Width { get; private set; } = 1280;
    public static int Height { get; private set; } = 720;
    public static float Dpi { get; set; } = 96f;
    public static event Action? Resized;

    /// <summary>x, y from the bottom-left, width, height in pixels.</summary>
    public static (float X, float Y, float Width, float Height) SafeArea => (0, 0, Width, Height);

    public static bool IsLandscape => Width >= Height;

    public static void SetSize(int width, int height)
    {
        width = Math.Max(1, width); height = Math.Max(1, height);
        if (width == Width && height == Height) return;
        Width = width; Height = height;
        Resized?.Invoke();
    }

    internal static void Reset() { Width = 1280; Height = 720; Resized = null; }
}

/// <summary>A frame-by-frame script of pointer and key input for headless runs.</summary>
public sealed class ScriptedInput : IInputSource
{
    readonly Queue<Action<ScriptedInput>> m_steps = new();
    bool m_down;
    Vector2 m_position;
    readonly List<Key> m_keysNext = new();
    readonly List<char> m_charsNext = new();
    readonly List<Key> m_held = new();
    Vector2 m_stick;
    bool m_south;
    uint m_pad;
    bool m_secondary;
    float m_leftTrigger;
    bool m_unfocused;
    Vector2 m_rightStick;
    bool m_middle;
    float m_wheel;

    public Vector2 Position => m_position;
    public bool Down => m_down;

    /// <summary>Pointer goes down at <paramref name="p"/> in the next sampled frame.</summary>
    public ScriptedInput Press(Vector2 p) { m_position = p; m_down = true; return this; }
    public ScriptedInput MoveTo(Vector2 p) { m_position = p; return this; }
    public ScriptedInput Release() { m_down = false; return this; }
    public ScriptedInput Release(Vector2 p) { m_position = p; m_down = false; return this; }
    public ScriptedInput Tap(Key k) { m_keysNext.Add(k); return this; }
    public ScriptedInput Hold(Key k, bool held) { if (held) { if (!m_held.Contains(k)) m_held.Add(k); } else m_held.Remove(k); return this; }
    public ScriptedInput Type(string text) { m_charsNext.AddRange(text); return this; }
    public ScriptedInput Stick(Vector2 stick) { m_stick = stick; return this; }
    public ScriptedInput GamepadSouth(bool down) { m_south = down; return this; }
    public ScriptedInput Pad(PadButton b, bool down) { m_pad = down ? m_pad | Input.Bit(b) : m_pad & ~Input.Bit(b); return this; }
    public ScriptedInput Secondary(bool down) { m_secondary = down; return this; }
    public ScriptedInput LeftTrigger(float pulled) { m_leftTrigger = pulled; return this; }
    /// <summary>The window has (true) or has lost (false) the focus from the next sampled frame.</summary>
    public ScriptedInput Focus(bool focused) { m_unfocused = !focused; return this; }
    /// <summary>The wheel turns by <paramref name="notches"/> in the next sampled frame only.</summary>
    public ScriptedInput Wheel(float notches) { m_wheel += notches; return this; }
    public ScriptedInput Middle(bool down) { m_middle = down; return this; }
    public ScriptedInput RightStick(Vector2 stick) { m_rightStick = stick; return this; }

    /// <summary>Queues an action to run at the start of a later frame, one per frame.</summary>
    public ScriptedInput Then(Action<ScriptedInput> step) { m_steps.Enqueue(step); return this; }

    public void Sample(ref InputFrame frame, List<Key> keysPressed, List<Key> keysHeld, List<char> typed)
    {
        if (m_steps.Count > 0) m_steps.Dequeue()(this);
        frame.PointerDown = m_down;
        frame.PointerPosition = m_position;
        frame.GamepadStick = m_stick;
        frame.GamepadSouth = m_south;
        frame.PadButtons = m_pad;
        frame.SecondaryDown = m_secondary;
        frame.GamepadLeftTrigger = m_leftTrigger;
        frame.Unfocused = m_unfocused;
        frame.Wheel = m_wheel;
        m_wheel = 0f;
        frame.MiddleDown = m_middle;
        frame.GamepadRightStick = m_rightStick;
        keysPressed.AddRange(m_keysNext); m_keysNext.Clear();
        keysHeld.AddRange(m_held);
        typed.AddRange(m_charsNext); m_charsNext.Clear();
    }
}

/*
 * Reads raylib's mouse, gamepad and keyboard state and translates it into the engine's own types,
 * one snapshot per Sample call. Pointer, stick and button state goes into the frame passed by
 * reference, while keys and typed characters are appended to the caller's lists, which are not
 * cleared here. Two static tables pair engine keys and pad buttons with raylib's; the key table
 * serves both the press queue, through FromRaylib, and the held-key scan. Reading the press and
 * character queues empties them, so a second call before raylib polls again finds no new presses
 * or text.
 */
using System.Numerics;
using RL = Raylib_cs;

namespace Tabletop.Engine;

/// <summary>Mouse as the pointer (y flipped to grow upward), the key and character queues, and held keys.</summary>
internal sealed class RaylibInput : IInputSource
{
    /// <summary>
    /// Searched by raylib key for queued presses and walked in full for held keys, so a key without
    /// an entry here is reported by neither.
    /// </summary>
    static readonly (Key Key, RL.KeyboardKey Rl)[] s_map = BuildMap();
    static readonly (PadButton Button, RL.GamepadButton Rl)[] s_pad =
    {
        (PadButton.South, RL.GamepadButton.RightFaceDown), (PadButton.East, RL.GamepadButton.RightFaceRight),
        (PadButton.West, RL.GamepadButton.RightFaceLeft), (PadButton.North, RL.GamepadButton.RightFaceUp),
        (PadButton.Start, RL.GamepadButton.MiddleRight), (PadButton.Select, RL.GamepadButton.MiddleLeft),
        (PadButton.LeftShoulder, RL.GamepadButton.LeftTrigger1), (PadButton.RightShoulder, RL.GamepadButton.RightTrigger1),
        (PadButton.DpadUp, RL.GamepadButton.LeftFaceUp), (PadButton.DpadDown, RL.GamepadButton.LeftFaceDown),
        (PadButton.DpadLeft, RL.GamepadButton.LeftFaceLeft), (PadButton.DpadRight, RL.GamepadButton.LeftFaceRight),
    };

    public void Sample(ref InputFrame frame, List<Key> keysPressed, List<Key> keysHeld, List<char> typed)
    {
        var m = RL.Raylib.GetMousePosition();
        // Subtracting from the window height flips the axis: in a window 720 high, a raylib y of
        // 700 becomes 20.
        frame.PointerPosition = new Vector2(m.X, RL.Raylib.GetScreenHeight() - m.Y);
        frame.PointerDown = RL.Raylib.IsMouseButtonDown(RL.MouseButton.Left);
        frame.SecondaryDown = RL.Raylib.IsMouseButtonDown(RL.MouseButton.Right);
        frame.Wheel = RL.Raylib.GetMouseWheelMove();
        frame.MiddleDown = RL.Raylib.IsMouseButtonDown(RL.MouseButton.Middle);
        // Only the gamepad at index 0 is read.
        if (RL.Raylib.IsGamepadAvailable(0))
        {
            // raylib's stick y grows downward; the engine's grows upward like the pointer.
            frame.GamepadStick = new Vector2(RL.Raylib.GetGamepadAxisMovement(0, RL.GamepadAxis.LeftX), -RL.Raylib.GetGamepadAxisMovement(0, RL.GamepadAxis.LeftY));
            frame.GamepadSouth = RL.Raylib.IsGamepadButtonDown(0, RL.GamepadButton.RightFaceDown);
            // Gathers the held buttons as a bit mask, starting from zero so that a released button
            // drops out.
            uint pad = 0;
            foreach (var (b, rl) in s_pad)
                if (RL.Raylib.IsGamepadButtonDown(0, rl)) pad |= Input.Bit(b);
            frame.PadButtons = pad;
            // raylib reports the trigger from -1 (released) to 1 (pulled).
            frame.GamepadRightStick = new Vector2(RL.Raylib.GetGamepadAxisMovement(0, RL.GamepadAxis.RightX), -RL.Raylib.GetGamepadAxisMovement(0, RL.GamepadAxis.RightY));
            // Shifts and halves the range, so -1 gives 0, 0 gives 0.5 and 1 gives 1; the clamp
            // holds any overshoot within 0 to 1.
            frame.GamepadLeftTrigger = Math.Clamp((RL.Raylib.GetGamepadAxisMovement(0, RL.GamepadAxis.LeftTrigger) + 1f) * 0.5f, 0f, 1f);
        }
        else
        {
            // The frame belongs to the caller and may still hold earlier values, so without these
            // resets an unplugged pad could leave a stick or button stuck.
            frame.GamepadStick = Vector2.Zero;
            frame.GamepadSouth = false;
            frame.PadButtons = 0;
            frame.GamepadLeftTrigger = 0f;
            frame.GamepadRightStick = Vector2.Zero;
        }
        frame.Unfocused = !RL.Raylib.IsWindowFocused();

        // The queue catches taps shorter than a frame, which IsKeyPressed misses.
        for (int k = RL.Raylib.GetKeyPressed(); k != 0; k = RL.Raylib.GetKeyPressed())
        {
            var key = FromRaylib((RL.KeyboardKey)k);
            // Unmapped keys are dropped, but the loop still runs on to drain the queue. A key
            // pressed twice between samples is listed once, at its first place.
            if (key != Key.None && !keysPressed.Contains(key)) keysPressed.Add(key);
        }
        for (int c = RL.Raylib.GetCharPressed(); c != 0; c = RL.Raylib.GetCharPressed())
        {
            // A char holds 16 bits, so a code point above 0xFFFF is added as a surrogate pair,
            // high half first: 0x1F600 becomes 0xD83D, 0xDE00.
            if (c <= 0xFFFF) typed.Add((char)c);
            else
            {
                var s = char.ConvertFromUtf32(c);
                typed.Add(s[0]); typed.Add(s[1]);
            }
        }
        // This reads the current state, so a key tapped and released between samples can be in
        // keysPressed yet missing here.
        foreach (var (key, rl) in s_map)
            if (RL.Raylib.IsKeyDown(rl)) keysHeld.Add(key);
    }

    internal static Key FromRaylib(RL.KeyboardKey k)
    {
        foreach (var (key, rl) in s_map) if (rl == k) return key;
        return Key.None;
    }

    static (Key, RL.KeyboardKey)[] BuildMap()
    {
        var l = new List<(Key, RL.KeyboardKey)>
        {
            (Key.Space, RL.KeyboardKey.Space), (Key.Enter, RL.KeyboardKey.Enter), (Key.Escape, RL.KeyboardKey.Escape),
            (Key.Backspace, RL.KeyboardKey.Backspace), (Key.Delete, RL.KeyboardKey.Delete), (Key.Tab, RL.KeyboardKey.Tab),
            (Key.Left, RL.KeyboardKey.Left), (Key.Right, RL.KeyboardKey.Right), (Key.Up, RL.KeyboardKey.Up), (Key.Down, RL.KeyboardKey.Down),
            (Key.Home, RL.KeyboardKey.Home), (Key.End, RL.KeyboardKey.End),
            (Key.LeftShift, RL.KeyboardKey.LeftShift), (Key.RightShift, RL.KeyboardKey.RightShift),
            (Key.LeftControl, RL.KeyboardKey.LeftControl), (Key.RightControl, RL.KeyboardKey.RightControl),
            (Key.PageUp, RL.KeyboardKey.PageUp), (Key.PageDown, RL.KeyboardKey.PageDown), (Key.Minus, RL.KeyboardKey.Minus),
            (Key.Equal, RL.KeyboardKey.Equal), (Key.LeftAlt, RL.KeyboardKey.LeftAlt), (Key.RightAlt, RL.KeyboardKey.RightAlt),
        };
        // These loops need both enums to number their letters, digits and function keys
        // consecutively; with i = 2, A + i is C on both sides.
        for (int i = 0; i < 26; i++) l.Add((Key.A + i, RL.KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) l.Add((Key.Alpha0 + i, RL.KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) l.Add((Key.F1 + i, RL.KeyboardKey.F1 + i));
        return l.ToArray();
    }
}

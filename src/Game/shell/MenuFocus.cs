using System.Numerics;
using Tabletop.Engine;
using Tabletop.Engine.UI;

/// <summary>
/// Keys and pad for one menu of buttons: the arrows and the pad's stick move a visible focus to the nearest button
/// that way, Tab and Shift+Tab step through them in order, Enter, Space or the pad's A press the focused one, Esc or
/// the pad's B run <see cref="m_onBack"/>. A button the pointer hovers takes the focus, so mouse and keys agree.
/// The owner calls <see cref="Step"/> each frame this menu has the keys. Nothing here allocates after creation.
/// </summary>
public class MenuFocus : Behaviour
{
    const float STICK_PUSH = 0.55f, STICK_REST = 0.3f, STICK_REPEAT = 0.32f, STICK_FIRST_REPEAT = 0.45f;
    // Another button counts as "that way" only inside this cone round the direction.
    const float MIN_ALIGNMENT = 0.35f;
    const float RING_PULSE = 5f;
    const int HOVER_FRAMES = 3;

    /// <summary>The buttons in their Tab order.</summary>
    [Serialized] internal List<Button> m_items = new();
    /// <summary>The focus frame, drawn under the focused button, a little larger than it.</summary>
    [Serialized] internal RectTransform? m_ring;
    [Serialized] internal float m_ringPad = 12f;
    [Serialized] internal UiEvent m_onBack = new();

    int m_index;
    bool m_stickHeld;
    float m_stickRepeat;
    RectTransform? m_ringOn;
    Vector2 m_lastPointer = new(float.NaN, float.NaN);
    int m_movedFrame = int.MinValue / 2;

    public IReadOnlyList<Button> Items => m_items;
    public int FocusIndex => m_index;
    public Button? Focused => m_index >= 0 && m_index < m_items.Count && m_items[m_index].Exists() ? m_items[m_index] : null;

    /// <summary>Replaces the buttons (a menu whose buttons are made in code); keeps the list object.</summary>
    public void SetItems(List<Button> items)
    {
        m_items.Clear();
        for (int i = 0; i < items.Count; i++) m_items.Add(items[i]);
        m_index = Math.Clamp(m_index, 0, Math.Max(0, m_items.Count - 1));
        PlaceRing();
    }

    /// <summary>Moves the focus to button <paramref name="index"/> (clamped), or to the first usable one from there.</summary>
    public void Focus(int index)
    {
        if (m_items.Count == 0) return;
        m_index = Math.Clamp(index, 0, m_items.Count - 1);
        if (!Usable(m_index)) Next(+1);
        m_lastPointer = Input.PointerPosition;
        m_movedFrame = int.MinValue / 2;
        PlaceRing();
    }

    public void Focus(Button button)
    {
        int i = m_items.IndexOf(button);
        if (i >= 0) Focus(i);
    }

    /// <summary>Reads this frame's keys, stick and hover for the menu; true when it acted on one.</summary>
    public bool Step()
    {
        FollowHover();
        AnimateRing();
        if (Input.TextEntryActive) return false;
        if (Input.KeyPressed(Key.Escape) || Input.PadPressed(PadButton.East))
        {
            Input.ConsumeKey(Key.Escape);
            m_onBack.Invoke();
            return true;
        }
        if (Input.KeyPressed(Key.Enter) || Input.KeyPressed(Key.Space) || Input.GamepadSouthPressed)
        {
            Press();
            return true;
        }
        if (Input.KeyPressed(Key.Tab))
        {
            Next(Input.KeyHeld(Key.LeftShift) || Input.KeyHeld(Key.RightShift) ? -1 : +1);
            PlaceRing();
            return true;
        }
        var dir = Vector2.Zero;
        if (Input.KeyPressed(Key.Up)) dir = new Vector2(0f, 1f);
        else if (Input.KeyPressed(Key.Down)) dir = new Vector2(0f, -1f);
        else if (Input.KeyPressed(Key.Left)) dir = new Vector2(-1f, 0f);
        else if (Input.KeyPressed(Key.Right)) dir = new Vector2(1f, 0f);
        else dir = StickStep();
        if (dir == Vector2.Zero) return false;
        Move(dir);
        return true;
    }

    /// <summary>Presses the focused button as a click would (its sound included).</summary>
    public void Press()
    {
        var b = Focused;
        if (b is null || !b.IsActiveAndEnabled || !b.IsInteractable()) return;
        b.OnPointerClick(EventSystem.Current.Pointer);
    }

    /// <summary>To the nearest usable button whose centre lies towards <paramref name="dir"/> (screen, y up); stays when there is none.</summary>
    public void Move(Vector2 dir)
    {
        var from = Focused;
        if (from is null) { Focus(0); return; }
        var at = Centre(from);
        int best = -1;
        float bestScore = float.MaxValue;
        for (int i = 0; i < m_items.Count; i++)
        {
            if (i == m_index || !Usable(i)) continue;
            var d = Centre(m_items[i]) - at;
            float len = d.Length();
            if (len < 1e-3f) continue;
            float along = Vector2.Dot(d, dir) / len;
            if (along < MIN_ALIGNMENT) continue;
            // Near and straight ahead wins: sideways offset weighs double.
            float score = len * (2f - along);
            if (score < bestScore) { bestScore = score; best = i; }
        }
        if (best < 0) return;
        m_index = best;
        PlaceRing();
    }

    void Next(int step)
    {
        int n = m_items.Count;
        for (int k = 1; k <= n; k++)
        {
            int i = ((m_index + step * k) % n + n) % n;
            if (!Usable(i)) continue;
            m_index = i;
            return;
        }
    }

    // A button that cannot be pressed (a locked card) is passed over.
    bool Usable(int i) => i >= 0 && i < m_items.Count && m_items[i].Exists() && m_items[i].SceneObject.ActiveInHierarchy && m_items[i].IsInteractable();

    Vector2 StickStep()
    {
        var s = Input.GamepadStick;
        float mag = MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y));
        if (mag < STICK_REST) { m_stickHeld = false; return Vector2.Zero; }
        if (mag < STICK_PUSH) return Vector2.Zero;
        var dir = MathF.Abs(s.X) >= MathF.Abs(s.Y) ? new Vector2(MathF.Sign(s.X), 0f) : new Vector2(0f, MathF.Sign(s.Y));
        if (!m_stickHeld)
        {
            m_stickHeld = true;
            m_stickRepeat = STICK_FIRST_REPEAT;
            return dir;
        }
        // Menus work while the world is paused: the repeat runs on real time.
        m_stickRepeat -= Time.UnscaledDeltaTime;
        if (m_stickRepeat > 0f) return Vector2.Zero;
        m_stickRepeat = STICK_REPEAT;
        return dir;
    }

    void FollowHover()
    {
        // Only a pointer that moves takes the focus, one resting where a menu opens does not. The hover itself is
        // known a frame after the move (the UI runs after the updates), so a move counts for a few frames.
        var p = Input.PointerPosition;
        if (p != m_lastPointer) m_movedFrame = Time.FrameCount;
        m_lastPointer = p;
        if (Time.FrameCount - m_movedFrame > HOVER_FRAMES) return;
        for (int i = 0; i < m_items.Count; i++)
        {
            if (i == m_index || !Usable(i) || !m_items[i].IsHovered) continue;
            m_index = i;
            PlaceRing();
            return;
        }
    }

    static Vector2 Centre(Button b) => b.Transform is RectTransform r ? r.ScreenCentre() : Vector2.Zero;

    /// <summary>The frame goes just under the focused button, among its siblings, matching its rectangle.</summary>
    void PlaceRing()
    {
        if (!m_ring.Exists()) return;
        var b = Focused;
        if (b is null || b.Transform is not RectTransform target || target.Parent is null)
        {
            m_ring!.SceneObject.SetActive(false);
            m_ringOn = null;
            return;
        }
        var ring = m_ring!;
        if (!ReferenceEquals(ring.Parent, target.Parent)) ring.SetParent(target.Parent, keepWorldPlacement: false);
        ring.SetSiblingIndex(target.GetSiblingIndex());
        // Taken out from before the button, the frame lands just after it: once more puts it before.
        if (ring.GetSiblingIndex() > target.GetSiblingIndex()) ring.SetSiblingIndex(target.GetSiblingIndex());
        ring.AnchorMin = target.AnchorMin;
        ring.AnchorMax = target.AnchorMax;
        ring.Pivot = target.Pivot;
        ring.AnchoredPosition = RingPosition(target);
        ring.SizeDelta = target.SizeDelta + new Vector2(m_ringPad * 2f, m_ringPad * 2f);
        ring.LocalScale = target.LocalScale;
        ring.LocalRotation = target.LocalRotation;
        if (!ring.SceneObject.ActiveSelf) ring.SceneObject.SetActive(true);
        m_ringOn = target;
    }

    // The frame grows by the pad on every side: off the pivot's corner it moves out by the pad.
    Vector2 RingPosition(RectTransform target) => target.AnchoredPosition + (target.Pivot * 2f - Vector2.One) * m_ringPad;

    void AnimateRing()
    {
        if (!m_ring.Exists() || m_ringOn is null) return;
        // Buttons that are placed in code (cards laid out on opening) move after the frame was put round them.
        var at = RingPosition(m_ringOn);
        if (at != m_ring!.AnchoredPosition) m_ring.AnchoredPosition = at;
        if (m_ring.SceneObject.GetComponent<Image>() is { } img)
            img.Color = img.Color with { A = 0.7f + 0.3f * MathF.Sin(Time.UnscaledTime * RING_PULSE) };
    }
}

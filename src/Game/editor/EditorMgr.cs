/*
 * Runs the level editor frame by frame: OnUpdate reads keys, then pad, then pointer, and ends with
 * one refresh of the selection if anything marked it dirty. Edits to items, name or moves are
 * built as an EditorCommand and handed to Session.History; the level's events then come back
 * through the handlers set up in OnCreate, which tell the UI and drop removed items from the
 * selection. Two pieces of state decide what input means: m_placing (a template follows the
 * pointer) and m_drag (what the held button is doing). The selection holds item ids, not list
 * positions, so it stays valid when items are replaced. While the UI is modal, only the dismiss
 * input is handled.
 */
using System.Numerics;
using Tabletop.Engine;
using Tabletop.Engine.UI;

/// <summary>
/// The level editor: turns the pointer, the keys and the pad into edits of the level, each one a command the history
/// can take back. Click a piece to select it (Ctrl adds), drag it to move it on a 0.5 m grid (Shift: freely), drag
/// on empty space for a box selection; a palette piece follows the pointer until a click places it. Right drag
/// orbits, middle drag pans, the wheel zooms. Keys and the pad do the same (see the controls in the README).
/// </summary>
public class EditorMgr : Behaviour
{
    public const float Grid = 0.5f, TurnStep = 15f, FineTurn = 1f, RaiseStep = 0.25f, FineStep = 0.05f;
    public const string WindowName = "Editor/EditorUI";
    /// <summary>
    /// Pixels the pointer must travel from the press before it counts as a drag; up to and
    /// including 6 it is still a click, so a slightly shaky hand does not move a piece.
    /// </summary>
    const float DragThreshold = 6f;
    /// <summary>
    /// Orbit is in degrees per pixel, so a 100 pixel drag turns 30 degrees. Pan is multiplied by
    /// the camera distance, and WheelZoom is raised to the wheel's value: +1 gives a factor of
    /// 0.88, -1 about 1.14.
    /// </summary>
    const float OrbitPerPixel = 0.3f, PanPerPixel = 0.0016f, WheelZoom = 0.88f;
    /// <summary>
    /// Rates per second of unscaled time. KeyPan is also multiplied by the camera distance: at
    /// distance 10 a held key pans 9 units a second, so panning feels alike from near and far.
    /// </summary>
    const float KeyOrbit = 90f, KeyPan = 0.9f, PadOrbit = 120f;

    [Serialized] internal Camera? m_camera;
    [Serialized] internal EditorCameraCtrl? m_cameraCtrl;
    [Serialized] internal EditorView? m_view;
    [Serialized] internal EnvironmentCtrl? m_environment;

    /// <summary>
    /// Pending is a press that has not yet become a click or a drag. It turns into Items or Box
    /// once the pointer passes the threshold, depending on whether the press hit a piece.
    /// </summary>
    enum DragKind { None, Pending, Items, Box, Orbit, Pan }

    EditorUI? m_ui;
    EditorPadPointer? m_pad;
    DragKind m_drag;
    Vector2 m_pressAt, m_lastPointer;
    Vector3 m_grabGround;
    /// <summary>
    /// The id of the piece under the last press, or -1 for empty space. It is settled at the press,
    /// so the click or drag that follows concerns that piece even if the pointer has since left it.
    /// </summary>
    int m_pressedItem = -1;
    bool m_pressAdds;
    /// <summary>
    /// The snapped move of the current item drag, measured from the press. The frames of the drag
    /// only preview it; the release turns it into a single command.
    /// </summary>
    Vector3 m_dragDelta;
    string? m_placing;
    float m_placeYaw;
    Vector3 m_placeAt;
    /// <summary>
    /// True while the ghost's place comes from BeginPlacing or the arrow keys. A resting pointer
    /// then leaves it alone; moving the pointer over the ground takes it back.
    /// </summary>
    bool m_placeAtKeys;
    readonly List<int> m_scratchIds = new();
    /// <summary>
    /// Set by whatever changes the selection and cleared at the end of OnUpdate, so several changes
    /// in one frame cost one refresh of the view and the UI.
    /// </summary>
    bool m_selectionDirty = true;

    public EditorSession Session => EditorSession.Current;
    public EditorLevel Level => Session.Level;
    public EditorUI? UI => m_ui;
    public EditorView? View => m_view;
    public Camera? Camera => m_camera;
    public string? Placing => m_placing;
    public bool Dragging => m_drag is DragKind.Items;
    public bool BoxSelecting => m_drag is DragKind.Box;
    /// <summary>
    /// The box's first corner, in screen pixels. It is the last press position, so it means a box
    /// only while BoxSelecting is true.
    /// </summary>
    public Vector2 BoxFrom => m_pressAt;
    public static EditorMgr? Instance => GameLoop.FindFirst<EditorMgr>();

    protected override void OnCreate()
    {
        // The type test keeps the source from being wrapped twice. If it is already a pad pointer,
        // m_pad stays null, and then this object neither pans from the screen's edge nor restores
        // the source in OnDestroy.
        if (Input.Source is { } src and not EditorPadPointer) Input.Source = m_pad = new EditorPadPointer(src);
        EditorPlayTest.HoldQuitKeys();
        // One steady look while editing: the first theme, not a random one at every return from a play-test.
        if (m_environment.Exists() && m_environment!.DataSet.Datas.Count > 0) m_environment.Apply(m_environment.DataSet.Datas[0]);
        m_view?.Bind(Level);
        Level.ItemChanged += OnLevelChanged;
        Level.Reloaded += OnLevelReloaded;
        Level.PropsChanged += OnPropsChanged;
        m_ui = MainGameUIMgr.Instance?.ShowUI<EditorUI>(WindowName);
        m_ui?.Init(this);
        m_cameraCtrl?.Apply();
        m_selectionDirty = true;
    }

    protected override void OnDestroy()
    {
        // The level is reached through the session, not owned here; a handler left on it would
        // keep this destroyed editor reachable and still being called.
        Level.ItemChanged -= OnLevelChanged;
        Level.Reloaded -= OnLevelReloaded;
        Level.PropsChanged -= OnPropsChanged;
        // Puts the wrapped source back only if ours is still the current one, so a source
        // installed later by someone else is not overwritten.
        if (m_pad is not null && Input.Source == m_pad) Input.Source = m_pad.Inner;
    }

    void OnLevelChanged(EditorItem? before, EditorItem? after)
    {
        // A null after means the item was removed, by a delete or by undoing an add, so its id
        // leaves the selection. A replaced item keeps its id and stays selected.
        if (after is null && before is not null) Session.Selection.Remove(before.Id);
        m_selectionDirty = true;
        m_ui?.LevelChanged();
    }

    void OnLevelReloaded()
    {
        Session.Selection.Clear();
        m_selectionDirty = true;
        m_ui?.LevelChanged();
    }

    void OnPropsChanged() => m_ui?.LevelChanged();

    // ---- the frame ------------------------------------------------------------------------------------------

    protected override void OnUpdate()
    {
        if (m_ui is not null && m_ui.IsModal)
        {
            // A drag cut short by a dialog is dropped rather than committed: its previews go back,
            // and the later release finds m_drag at None and does nothing.
            CancelDrag();
            // Esc (or the pad's B) answers a question with no and closes the files dialog; it never ends the run here.
            if ((Input.KeyPressed(Key.Escape) && !Input.TextEntryActive) || Input.PadPressed(PadButton.East))
            {
                Input.ConsumeKey(Key.Escape);
                m_ui.Dismiss();
            }
            return;
        }
        // Typing in a text field silences only the keys, so that letters such as Q or N do not
        // edit the level; pad and pointer go on working.
        bool typing = Input.TextEntryActive;
        if (!typing) Keys();
        Pad();
        Pointer();
        // Comes after all input so that the view and UI see the frame's final selection, for
        // instance after a click that clears it and then adds one piece.
        if (m_selectionDirty)
        {
            m_selectionDirty = false;
            m_view?.ShowSelection(Session.Selection);
            m_ui?.SelectionChanged();
        }
    }

    static bool Ctrl => Input.KeyHeld(Key.LeftControl) || Input.KeyHeld(Key.RightControl);
    static bool Shift => Input.KeyHeld(Key.LeftShift) || Input.KeyHeld(Key.RightShift);

    void Keys()
    {
        bool ctrl = Ctrl, shift = Shift;
        if (ctrl)
        {
            if (Input.KeyPressed(Key.Z)) { if (shift) Redo(); else Undo(); }
            if (Input.KeyPressed(Key.Y)) Redo();
            if (Input.KeyPressed(Key.D)) Duplicate();
            if (Input.KeyPressed(Key.A)) SelectAll();
            if (Input.KeyPressed(Key.S)) m_ui?.OnClickSave();
            if (Input.KeyPressed(Key.O)) m_ui?.OnClickOpen();
            if (Input.KeyPressed(Key.N)) m_ui?.OnClickNew();
            if (Input.KeyPressed(Key.Up)) ChangeMoves(+1);
            if (Input.KeyPressed(Key.Down)) ChangeMoves(-1);
            // Leaves before the plain keys, several of which share letters with the shortcuts:
            // without this, Ctrl+N would also select the next item and Ctrl+S would also pan the
            // camera.
            return;
        }
        if (Input.KeyPressed(Key.Escape))
        {
            // Esc never ends the run from the editor (Back leaves it): it only gives up what is under way.
            Input.ConsumeKey(Key.Escape);
            // One press gives up one thing, in this order: the placement, then the drag, then the
            // selection. Cancelling a drag therefore keeps the pieces selected.
            if (m_placing is not null) StopPlacing();
            else if (m_drag != DragKind.None) CancelDrag();
            else ClearSelection();
        }
        if (Input.KeyPressed(Key.Delete) || Input.KeyPressed(Key.Backspace)) DeleteSelection();
        if (Input.KeyPressed(Key.Tab)) CyclePalette(shift ? -1 : +1);
        if (Input.KeyPressed(Key.Enter) && m_placing is not null) PlaceAt(m_placeAt);
        if (Input.KeyPressed(Key.N)) SelectNext(shift ? -1 : +1);
        if (Input.KeyPressed(Key.P) || Input.KeyPressed(Key.F5)) m_ui?.OnClickPlay();
        if (Input.KeyPressed(Key.F6)) m_ui?.OnClickProve();

        float step = shift ? FineStep : Grid;
        var move = Vector2.Zero;
        if (Input.KeyPressed(Key.Left)) move.X -= 1f;
        if (Input.KeyPressed(Key.Right)) move.X += 1f;
        if (Input.KeyPressed(Key.Up)) move.Y += 1f;
        if (Input.KeyPressed(Key.Down)) move.Y -= 1f;
        if (move != Vector2.Zero)
        {
            // CameraAligned gives a unit step along one table axis, so each press moves exactly
            // 0.5 m, or 0.05 m with Shift. While placing, the arrows move the ghost instead of the
            // selection.
            var world = CameraAligned(move) * step;
            if (m_placing is not null) { m_placeAt = Snap(m_placeAt + world, shift); m_placeAtKeys = true; }
            else Nudge(world);
        }
        if (Input.KeyPressed(Key.Q)) Turn(shift ? -FineTurn : -TurnStep);
        if (Input.KeyPressed(Key.E)) Turn(shift ? FineTurn : TurnStep);
        if (Input.KeyPressed(Key.R) || Input.KeyPressed(Key.PageUp)) Raise(shift ? FineStep : RaiseStep);
        if (Input.KeyPressed(Key.F) || Input.KeyPressed(Key.PageDown)) Raise(-(shift ? FineStep : RaiseStep));

        var cam = m_cameraCtrl;
        if (cam is null) return;
        float dt = Time.UnscaledDeltaTime;
        var pan = Vector2.Zero;
        if (Input.KeyHeld(Key.W)) pan.Y += 1f;
        if (Input.KeyHeld(Key.S)) pan.Y -= 1f;
        if (Input.KeyHeld(Key.A)) pan.X -= 1f;
        if (Input.KeyHeld(Key.D)) pan.X += 1f;
        if (pan != Vector2.Zero) cam.Pan(pan * (KeyPan * Session.CameraDistance * dt));
        float yaw = (Input.KeyHeld(Key.L) ? 1f : 0f) - (Input.KeyHeld(Key.J) ? 1f : 0f);
        float pitch = (Input.KeyHeld(Key.I) ? 1f : 0f) - (Input.KeyHeld(Key.K) ? 1f : 0f);
        if (yaw != 0f || pitch != 0f) cam.Orbit(yaw * KeyOrbit * dt, pitch * KeyOrbit * dt);
        if (Input.KeyHeld(Key.Equal)) cam.Zoom(1f - dt);
        if (Input.KeyHeld(Key.Minus)) cam.Zoom(1f + dt);
    }

    void Pad()
    {
        if (Input.PadPressed(PadButton.DpadLeft)) Turn(-TurnStep);
        if (Input.PadPressed(PadButton.DpadRight)) Turn(TurnStep);
        if (Input.PadPressed(PadButton.DpadUp)) Raise(RaiseStep);
        if (Input.PadPressed(PadButton.DpadDown)) Raise(-RaiseStep);
        if (Input.PadPressed(PadButton.North)) Duplicate();
        if (Input.PadPressed(PadButton.West)) DeleteSelection();
        if (Input.PadPressed(PadButton.East)) { if (m_placing is not null) StopPlacing(); else ClearSelection(); }
        if (Input.PadPressed(PadButton.Select)) Undo();
        if (Input.PadPressed(PadButton.Start)) Redo();
        var cam = m_cameraCtrl;
        if (cam is null) return;
        float dt = Time.UnscaledDeltaTime;
        if (Input.PadHeld(PadButton.LeftShoulder)) cam.Zoom(1f + dt);
        if (Input.PadHeld(PadButton.RightShoulder)) cam.Zoom(1f - dt);
        var rs = Input.GamepadRightStick;
        // The right stick counts only beyond a length of 0.2, so a stick that does not rest quite
        // at centre does not drift the camera.
        if (rs.Length() > 0.2f) cam.Orbit(rs.X * PadOrbit * dt, -rs.Y * PadOrbit * dt);
        // EdgePush is what remains of the left stick's push once the pointer is stopped at the
        // screen's edge; it pans at the same distance-scaled rate as the keys.
        if (m_pad is { EdgePush: var push } && push != Vector2.Zero) cam.Pan(push * (KeyPan * Session.CameraDistance * dt));
    }

    void Pointer()
    {
        var at = Input.PointerPosition;
        bool overUi = EventSystem.Current.IsPointerOverUi;
        var cam = m_cameraCtrl;

        if (Input.Wheel != 0f && !overUi && cam is not null) cam.Zoom(MathF.Pow(WheelZoom, Input.Wheel));

        // Right drag orbits, middle drag pans; either gives up a placement in progress only with Esc.
        if (Input.SecondaryHeld || Input.MiddleHeld)
        {
            var d = at - m_lastPointer;
            // Only an idle pointer may start a camera drag, so a box or item drag under way is not
            // replaced by one. With both buttons held, orbit wins.
            if (cam is not null && m_drag is DragKind.None or DragKind.Orbit or DragKind.Pan)
            {
                if (Input.SecondaryHeld) { m_drag = DragKind.Orbit; cam.Orbit(d.X * OrbitPerPixel, -d.Y * OrbitPerPixel); }
                else { m_drag = DragKind.Pan; cam.Pan(-d * (PanPerPixel * Session.CameraDistance)); }
            }
            // Must be kept up to date on this path too: the next frame's drag distance is measured
            // from it, and a ghost placed by keys would otherwise take the orbit's movement for a
            // pointer move.
            m_lastPointer = at;
            return;
        }
        if (m_drag is DragKind.Orbit or DragKind.Pan) m_drag = DragKind.None;

        if (m_placing is not null)
        {
            if (!m_placeAtKeys || at != m_lastPointer)
            {
                // When the pointer is above the horizon there is no ground point, and the ghost
                // stays where it last was.
                if (Ground(at) is { } g) { m_placeAt = Snap(g, Shift); m_placeAtKeys = false; }
            }
            m_view?.ShowGhost(m_placing, m_placeAt, m_placeYaw);
            // A click places where it lands, whatever the keys moved the ghost to.
            if (Input.PointerPressed && !overUi && Ground(at) is { } clicked) { m_placeAt = Snap(clicked, Shift); PlaceAt(m_placeAt); }
            m_lastPointer = at;
            // Placing takes the pointer to itself, so selecting, dragging and box selection below
            // cannot start until StopPlacing clears m_placing.
            return;
        }

        if (Input.PointerPressed && !overUi)
        {
            m_pressAt = at;
            m_pressAdds = Ctrl;
            m_pressedItem = Pick(at);
            m_grabGround = Ground(at) ?? Vector3.Zero;
            m_drag = DragKind.Pending;
            m_dragDelta = Vector3.Zero;
        }
        else if (Input.PointerHeld && m_drag == DragKind.Pending && Vector2.Distance(at, m_pressAt) > DragThreshold)
        {
            if (m_pressedItem >= 0)
            {
                // Dragging an unselected piece selects it first, replacing the selection unless
                // Ctrl was held at the press. Dragging one that is already selected leaves the
                // selection alone, so the whole group moves.
                if (!Session.Selection.Contains(m_pressedItem))
                {
                    if (!m_pressAdds) Session.Selection.Clear();
                    Session.Selection.Add(m_pressedItem);
                    m_selectionDirty = true;
                }
                m_drag = DragKind.Items;
            }
            else m_drag = DragKind.Box;
        }
        // A separate test, not part of the chain above, so the preview starts in the same frame in
        // which the drag passes the threshold.
        if (Input.PointerHeld && m_drag == DragKind.Items && Ground(at) is { } now)
        {
            var delta = now - m_grabGround;
            delta.Y = 0f;
            // Snaps the distance moved, not the final position, so pieces keep their spacing and
            // any offset from the grid. A drag of 0.7 m is 1.4 steps, rounds to 1 and gives 0.5 m:
            // a piece at 0.2 goes to 0.7. Measuring from the press each frame keeps rounding from
            // adding up.
            m_dragDelta = Shift ? EditorLevelFile.Quantize(delta) : new Vector3(MathF.Round(delta.X / Grid) * Grid, 0f, MathF.Round(delta.Z / Grid) * Grid);
            var items = Level.Items;
            for (int i = 0; i < items.Count; i++)
                if (Session.Selection.Contains(items[i].Id)) m_view?.Preview(items[i].Id, items[i].Position + m_dragDelta, items[i].Yaw);
        }
        if (Input.PointerReleased)
        {
            switch (m_drag)
            {
                // Still Pending at the release means the threshold was never passed, so it is a
                // click, with the piece and the Ctrl state taken at the press.
                case DragKind.Pending: Click(m_pressedItem, m_pressAdds); break;
                case DragKind.Items: MoveSelection(m_dragDelta); break;
                case DragKind.Box: BoxSelect(m_pressAt, at, m_pressAdds); break;
            }
            m_drag = DragKind.None;
        }
        m_lastPointer = at;
    }

    void CancelDrag()
    {
        // Only an item drag has moved anything on screen; the level itself is untouched until the
        // release, so resetting the preview is enough.
        if (m_drag == DragKind.Items) m_view?.ResetPreview();
        m_drag = DragKind.None;
    }

    // ---- picking ----------------------------------------------------------------------------------------------

    /// <summary>The item under the screen point (the nearest box the ray enters), or -1.</summary>
    public int Pick(Vector2 screen)
    {
        if (!m_camera.Exists()) return -1;
        var (o, d) = m_camera!.ScreenPointToRay(screen);
        int best = -1;
        float bestT = float.MaxValue;
        foreach (var it in Level.Items)
        {
            var piece = EditorPalette.Find(it.Template);
            if (piece is null || !EditorShapes.RayHit(it, piece, o, d, out float t)) continue;
            // Flat pieces lie inside a table's box: the smaller piece wins a near tie.
            if (t < bestT - 0.05f || (t < bestT + 0.05f && best >= 0 && Smaller(piece, EditorPalette.Find(Level.Items[Level.IndexOf(best)].Template))))
            {
                // Keeps the nearer distance even when a smaller piece wins from slightly behind.
                // With a table hit at 5.00 and a flat piece at 5.03, the flat piece is chosen but
                // bestT stays 5.00, so a run of near ties cannot creep away from the camera.
                bestT = MathF.Min(t, bestT);
                best = it.Id;
            }
        }
        return best;
    }

    static bool Smaller(EditorPiece a, EditorPiece? b)
    {
        if (b is null) return true;
        var sa = a.BoundsMax - a.BoundsMin;
        var sb = b.BoundsMax - b.BoundsMin;
        // Compares footprints only, width times depth; height is ignored, and equal footprints do
        // not count as smaller, so the earlier piece keeps the tie.
        return sa.X * sa.Z < sb.X * sb.Z;
    }

    /// <summary>Where the screen point's ray meets the table height, or null when it points above the horizon.</summary>
    public Vector3? Ground(Vector2 screen)
    {
        if (!m_camera.Exists()) return null;
        var (o, d) = m_camera!.ScreenPointToRay(screen);
        // Rays that are level or nearly so are refused along with upward ones: the division below
        // would give a huge or infinite distance.
        if (d.Y > -1e-4f) return null;
        // Solves o.Y + t * d.Y = 0: from height 3 with d.Y = -0.6, t is 5. The point is then
        // clamped to the room, whose Y bounds are used for Z, so a far-off ray still gives a place
        // inside it.
        float t = -o.Y / d.Y;
        var p = o + d * t;
        return new Vector3(Math.Clamp(p.X, EditorChecks.RoomMin.X, EditorChecks.RoomMax.X), 0f, Math.Clamp(p.Z, EditorChecks.RoomMin.Y, EditorChecks.RoomMax.Y));
    }

    /// <summary>
    /// Rounds X and Z to the nearest grid line (1.3 is 2.6 steps, giving 1.5) but only quantizes
    /// the height, since the grid lies flat on the table.
    /// </summary>
    static Vector3 Snap(Vector3 p, bool free) =>
        free ? EditorLevelFile.Quantize(p) : new Vector3(MathF.Round(p.X / Grid) * Grid, EditorLevelFile.Quantize(p.Y), MathF.Round(p.Z / Grid) * Grid);

    /// <summary>A step on the screen (x right, y up) as a step along the table, to the nearest of the four axes.</summary>
    Vector3 CameraAligned(Vector2 screenStep)
    {
        float yaw = Session.CameraYaw * MathF.PI / 180f;
        var right = new Vector3(MathF.Cos(yaw), 0f, -MathF.Sin(yaw));
        var ahead = new Vector3(MathF.Sin(yaw), 0f, MathF.Cos(yaw));
        var v = right * screenStep.X + ahead * screenStep.Y;
        // Keeps the larger part as a whole step, X winning a tie. At a yaw of 30, Up is (0.5, 0,
        // 0.87) and becomes +Z; at 90 it becomes +X. Left and Right and Up and Down pressed
        // together never make a diagonal.
        return MathF.Abs(v.X) >= MathF.Abs(v.Z) ? new Vector3(MathF.Sign(v.X), 0f, 0f) : new Vector3(0f, 0f, MathF.Sign(v.Z));
    }

    // ---- selection --------------------------------------------------------------------------------------------

    void Click(int item, bool adds)
    {
        // A click on empty space clears the selection, except with Ctrl, where a missed click must
        // not lose a group being gathered.
        if (item < 0) { if (!adds) ClearSelection(); return; }
        // Remove reports whether the id was there, so Ctrl+click toggles: a selected piece is
        // taken out, any other is added.
        if (adds) { if (!Session.Selection.Remove(item)) Session.Selection.Add(item); }
        else { Session.Selection.Clear(); Session.Selection.Add(item); }
        m_selectionDirty = true;
    }

    void BoxSelect(Vector2 a, Vector2 b, bool adds)
    {
        if (!adds) Session.Selection.Clear();
        var min = Vector2.Min(a, b);
        var max = Vector2.Max(a, b);
        if (m_camera.Exists())
            foreach (var it in Level.Items)
            {
                var s = m_camera!.WorldToScreenPoint(it.Position);
                // Tests only the item's position projected to the screen, not its extent, so a
                // large piece is caught only when that point lies in the box. Z must be positive
                // to leave out points behind the camera.
                if (s.Z > 0f && s.X >= min.X && s.X <= max.X && s.Y >= min.Y && s.Y <= max.Y) Session.Selection.Add(it.Id);
            }
        m_selectionDirty = true;
    }

    public void Select(int id, bool adds = false)
    {
        if (!adds) Session.Selection.Clear();
        // An id that is not in the level is not added; without adds, the selection is then left
        // empty.
        if (Level.IndexOf(id) >= 0) Session.Selection.Add(id);
        m_selectionDirty = true;
    }

    public void SelectAll()
    {
        foreach (var it in Level.Items) Session.Selection.Add(it.Id);
        m_selectionDirty = true;
    }

    public void ClearSelection()
    {
        if (Session.Selection.Count == 0) return;
        Session.Selection.Clear();
        m_selectionDirty = true;
    }

    /// <summary>Selects the next item of the level (keyboard and pad selection) and brings it into view.</summary>
    public void SelectNext(int direction)
    {
        if (Level.Items.Count == 0) return;
        int at = -1;
        foreach (var id in Session.Selection) { at = Math.Max(at, Level.IndexOf(id)); }
        // Steps from the selected item furthest down the list and wraps at both ends; the second
        // remainder is there because C# keeps the sign. With 5 items, 4 forward gives 0, and 0
        // backward gives (-1 + 5) % 5 = 4. With nothing selected it starts at the first or the
        // last.
        int next = at < 0 ? (direction > 0 ? 0 : Level.Items.Count - 1) : ((at + direction) % Level.Items.Count + Level.Items.Count) % Level.Items.Count;
        Select(Level.Items[next].Id);
        m_cameraCtrl?.Focus(Level.Items[next].Position);
    }

    // ---- placing ----------------------------------------------------------------------------------------------

    public void BeginPlacing(int paletteIndex)
    {
        var pieces = EditorPalette.Pieces;
        if (paletteIndex < 0 || paletteIndex >= pieces.Count) return;
        Session.PaletteIndex = paletteIndex;
        m_placing = pieces[paletteIndex].Template;
        m_placeYaw = 0f;
        m_placeAt = Snap(Session.CameraTarget, false);
        // The ghost starts at the camera's target and stays there until the pointer moves, so a
        // piece can be placed with the keyboard alone.
        m_placeAtKeys = true;
        m_drag = DragKind.None;
        m_ui?.PlacingChanged();
    }

    public void StopPlacing()
    {
        m_placing = null;
        m_view?.ShowGhost(null, default, 0f);
        m_selectionDirty = true;
        m_ui?.PlacingChanged();
    }

    void CyclePalette(int direction)
    {
        int n = EditorPalette.Pieces.Count;
        if (n == 0) return;
        // The first Tab takes up the piece last used without stepping; only while placing does it
        // move on, wrapping at either end of the palette.
        int i = m_placing is null ? Session.PaletteIndex : ((Session.PaletteIndex + direction) % n + n) % n;
        BeginPlacing(i);
    }

    /// <summary>Places the piece being placed at <paramref name="at"/> (on the table under it) and selects it.</summary>
    public void PlaceAt(Vector3 at)
    {
        if (m_placing is null || EditorPalette.Find(m_placing) is not { } piece) return;
        if (Level.Items.Count >= EditorChecks.MaxObjects) { m_ui?.Say(EditorTexts.Format("check.tooMany", Level.Items.Count + 1, EditorChecks.MaxObjects)); return; }
        var under = EditorChecks.SupportUnder(Level.Items, new Vector2(at.X, at.Z));
        // Tables and bridges always stand at height 0; other pieces take the height of the support
        // found under the point, or 0 without one. The height in the argument is not used.
        float y = piece.Kind is EditorPieceKind.Table or EditorPieceKind.Bridge ? 0f : under?.Position.Y ?? 0f;
        var item = new EditorItem(Level.NewId(), piece.Template, Level.FreeName(piece.Prefix), new Vector3(at.X, y, at.Z), m_placeYaw);
        Session.History.Do(new EditorCommand().Add(Level.Items.Count, item));
        // Selecting comes after the command, since Select accepts only ids already in the level.
        // m_placing is left set, so further clicks place more of the same piece.
        Select(item.Id);
    }

    // ---- edits --------------------------------------------------------------------------------------------------

    public void Undo() { if (Session.History.Undo()) m_ui?.Say(EditorTexts.Get("say.undone")); }
    public void Redo() { if (Session.History.Redo()) m_ui?.Say(EditorTexts.Get("say.redone")); }

    /// <summary>One command that replaces each selected item with what <paramref name="change"/> makes of it.</summary>
    bool ChangeSelection(Func<EditorItem, EditorItem> change)
    {
        // The result tells whether the history carried out the command; MoveSelection relies on it
        // to know when its preview must be put back.
        if (Session.Selection.Count == 0) return false;
        var cmd = new EditorCommand();
        var items = Level.Items;
        for (int i = 0; i < items.Count; i++)
            if (Session.Selection.Contains(items[i].Id))
            {
                var after = change(items[i]);
                // Cleans up here for every kind of edit, so callers may pass raw sums: turning 355
                // by 15 gives 370, which is left to WrapYaw.
                after = after with { Position = EditorLevelFile.Quantize(after.Position), Yaw = EditorItem.WrapYaw(EditorLevelFile.Quantize(after.Yaw, 100)) };
                cmd.Replace(i, items[i], after);
            }
        return Session.History.Do(cmd);
    }

    public void MoveSelection(Vector3 delta)
    {
        // A drag that ends where it began adds no command to the history, but its preview still
        // has to be cleared.
        if (delta == Vector3.Zero) { m_view?.ResetPreview(); return; }
        if (!ChangeSelection(it => it with { Position = it.Position + delta })) m_view?.ResetPreview();
    }

    void Nudge(Vector3 delta) => MoveSelection(delta);

    /// <summary>Turns the selection (or the piece being placed): one item about itself, several about their middle.</summary>
    public void Turn(float degrees)
    {
        // While placing, only the ghost turns, and the angle is not a history entry; it reaches
        // the level with the piece.
        if (m_placing is not null) { m_placeYaw = EditorItem.WrapYaw(m_placeYaw + degrees); return; }
        if (Session.Selection.Count == 0) return;
        var centre = Vector3.Zero;
        int n = 0;
        foreach (var it in Level.Items) if (Session.Selection.Contains(it.Id)) { centre += it.Position; n++; }
        // The middle is the mean of the selected positions. The Max avoids dividing by zero if no
        // selected id is found in the level.
        centre /= Math.Max(1, n);
        var q = Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * (MathF.PI / 180f));
        bool single = n == 1;
        // A group turns as one body: each offset from the middle is rotated and each yaw gets the
        // same angle. With pieces at x = 0 and x = 2, turning by 90 takes the second from (2, 0,
        // 0) to (1, 0, -1). Heights do not change, as the axis is vertical.
        ChangeSelection(it => it with
        {
            Position = single ? it.Position : centre + Vector3.Transform(it.Position - centre, q),
            Yaw = it.Yaw + degrees,
        });
    }

    public void Raise(float metres) => ChangeSelection(it => it with { Position = it.Position + new Vector3(0f, metres, 0f) });

    public void DeleteSelection()
    {
        if (Session.Selection.Count == 0) return;
        var cmd = new EditorCommand();
        var items = Level.Items;
        // From the end, so each removal leaves the places of the ones before it as they were.
        for (int i = items.Count - 1; i >= 0; i--)
            if (Session.Selection.Contains(items[i].Id)) cmd.Remove(i, items[i]);
        Session.History.Do(cmd);
        Session.Selection.Clear();
        m_selectionDirty = true;
    }

    public void Duplicate()
    {
        if (Session.Selection.Count == 0) return;
        var cmd = new EditorCommand();
        var taken = new HashSet<string>();
        m_scratchIds.Clear();
        int end = Level.Items.Count;
        var offset = new Vector3(Grid * 2f, 0f, Grid * 2f);
        foreach (var it in Level.Items)
        {
            if (!Session.Selection.Contains(it.Id)) continue;
            // Stops at the object limit, so a large selection may be copied only in part, in the
            // order of the level's list.
            if (end + m_scratchIds.Count >= EditorChecks.MaxObjects) break;
            var piece = EditorPalette.Find(it.Template);
            var name = Level.FreeName(piece?.Prefix ?? "Piece", taken);
            // The level does not change until the command runs, so names given to earlier copies
            // must be remembered here to keep two copies from getting the same one.
            taken.Add(name);
            var copy = it with { Id = Level.NewId(), Name = name, Position = it.Position + offset };
            // Each copy goes to the end of the list, one place after the copy before it, so the
            // originals keep their indices.
            cmd.Add(end + m_scratchIds.Count, copy);
            m_scratchIds.Add(copy.Id);
        }
        if (!Session.History.Do(cmd)) return;
        Session.Selection.Clear();
        // The selection moves to the copies only after the command has succeeded, ready to be
        // dragged or nudged away from the originals, which lie 1 m off in X and Z.
        foreach (var id in m_scratchIds) Session.Selection.Add(id);
        m_selectionDirty = true;
    }

    public void ChangeMoves(int by) => SetProps(Level.Name, Level.TryMove + by);

    /// <summary>The level's name and moves allowance, as one undoable edit.</summary>
    public void SetProps(string name, int tryMove)
    {
        // Clamped before the comparison, so asking for more moves at the limit counts as no change
        // and leaves no empty step in the history.
        tryMove = Math.Clamp(tryMove, EditorLevel.MinTryMove, EditorLevel.MaxTryMove);
        if (name == Level.Name && tryMove == Level.TryMove) return;
        var cmd = new EditorCommand { PropsBefore = (Level.Name, Level.TryMove), PropsAfter = (name, tryMove) };
        Session.History.Do(cmd);
    }
}

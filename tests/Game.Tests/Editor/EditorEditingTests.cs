/*
 * Works the level editor through simulated mouse, keyboard and gamepad input, and checks the
 * level, the selection, the scene view and the undo history. EditorFixture supplies a new level of
 * three items and helpers such as Place, Click, Drag and Tap. Where a test sets f.Host.Input
 * directly, the input is only seen at the next f.Host.Step, so press, move and release each need a
 * step of their own. World points become pointer positions through ScreenOf, and most edits are
 * judged by comparing snapshots of the item list.
 */
namespace Tabletop.Game.Tests.Editor;

/// <summary>Every edit made with the pointer and keys as a player makes it, and its undo and redo.</summary>
public class EditorEditingTests : IDisposable
{
    readonly EditorFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Copies the list but not the items. Comparing two snapshots works because an edit puts a new
    /// item in the list; one changed in place would alter the earlier snapshot too.
    /// </summary>
    List<EditorItem> Snapshot() => f.Level.Items.ToList();

    /// <summary>Undo gives back <paramref name="before"/> exactly; redo gives back <paramref name="after"/> exactly.</summary>
    void AssertUndoRedo(List<EditorItem> before, List<EditorItem> after)
    {
        // An edit that did nothing would satisfy the checks below, so it is ruled out first. The
        // edit must also be the latest entry in the history, since a single undo has to lead back
        // to before.
        Assert.NotEqual(before, after);
        f.Tap(Key.Z, Key.LeftControl);
        Assert.Equal(before, Snapshot());
        f.Tap(Key.Y, Key.LeftControl);
        Assert.Equal(after, Snapshot());
        // The window's buttons do the same as the keys.
        f.Click(f.UI.m_undoButton!);
        Assert.Equal(before, Snapshot());
        f.Click(f.UI.m_redoButton!);
        Assert.Equal(after, Snapshot());
    }

    [Fact]
    public void A_new_level_is_shown_with_its_table_start_and_finish_and_the_palette_lists_every_piece()
    {
        Assert.Equal(3, f.Level.Items.Count);
        // The view holds one scene object for each item of the level.
        Assert.Equal(3, f.Mgr.View!.Count);
        Assert.Equal(EditorPalette.Pieces.Count, f.UI.PaletteEntries.Count);
        Assert.Contains(f.UI.PaletteEntries, e => e.Label == "Coin");
        Assert.Empty(f.Log.Problems);
    }

    [Fact]
    public void A_piece_picked_in_the_palette_is_placed_where_the_table_is_clicked_on_the_grid_and_undo_takes_it_back()
    {
        var before = Snapshot();
        var coin = f.Place("Course/Coin", new Vector3(1.2f, 0f, 8.1f));
        // The grid step is 0.5: 1.2 goes to the nearest half, 1, and 8.1 goes to 8.
        Assert.Equal(new Vector3(1f, 0f, 8f), coin.Position);
        Assert.Equal("Coin0", coin.Name);
        Assert.Equal(4, f.Mgr.View!.Count);
        Assert.Contains(coin.Id, f.Session.Selection);
        AssertUndoRedo(before, Snapshot());
        // Undo and redo have removed and restored the coin by now, so a scene object left behind
        // would make this 5.
        Assert.Equal(4, f.Mgr.View!.Count);
    }

    [Fact]
    public void Shift_places_off_the_grid()
    {
        int index = EditorPalette.Pieces.ToList().FindIndex(p => p.Template == "Course/Coin");
        f.Place("Course/Coin", new Vector3(0f, 0f, 6f));
        f.Click(f.UI.PaletteEntries[index]);
        f.Host.Input.Hold(Key.LeftShift, true);
        f.Click(f.ScreenOf(new Vector3(1.23f, 0f, 8.37f)));
        f.Host.Input.Hold(Key.LeftShift, false);
        var free = f.Level.Items[^1];
        // A click lands on a screen position, so the hit point is only near the one asked for;
        // 0.08 either way is allowed.
        Assert.InRange(free.Position.X, 1.15f, 1.31f);
        Assert.InRange(free.Position.Z, 8.29f, 8.45f);
        // Doubling, rounding and halving gives the nearest grid value: 1.23 becomes 1. A snapped X
        // would equal its own rounding.
        Assert.NotEqual(MathF.Round(free.Position.X * 2f) / 2f, free.Position.X);
    }

    [Fact]
    public void Dragging_a_piece_moves_it_by_whole_grid_steps_in_one_undoable_edit()
    {
        var coin = f.Place("Course/Coin", new Vector3(0f, 0f, 8f));
        var before = Snapshot();
        // Both ends lie 0.3 above the floor, so the pointer grabs the coin's body and the move
        // stays level. Z travels from 8 to 11.9 and snaps to 12.
        f.Drag(f.ScreenOf(coin.Position + new Vector3(0f, 0.3f, 0f)), f.ScreenOf(new Vector3(2.1f, 0.3f, 11.9f)));
        var moved = f.Level.Find(coin.Id)!;
        Assert.Equal(new Vector3(2f, 0f, 12f), moved.Position);
        Assert.True(Vector3.Distance(moved.Position, f.Mgr.View!.ObjectOf(coin.Id)!.Transform.Position) < 1e-4f);
        // A single undo has to restore the start, so the steps of the drag must form one history
        // entry.
        AssertUndoRedo(before, Snapshot());
    }

    [Fact]
    public void A_click_selects_a_piece_ctrl_click_adds_one_and_a_box_selects_all_inside_it()
    {
        var a = f.Place("Course/Coin", new Vector3(-2f, 0f, 6f));
        var b = f.Place("Course/Coin", new Vector3(2f, 0f, 6f));
        f.Click(f.ScreenOf(a.Position + new Vector3(0, 0.3f, 0)));
        Assert.Equal(new[] { a.Id }, f.Session.Selection);
        f.Host.Input.Hold(Key.LeftControl, true);
        f.Click(f.ScreenOf(b.Position + new Vector3(0, 0.3f, 0)));
        f.Host.Input.Hold(Key.LeftControl, false);
        // The order in which pieces were selected does not matter, so both sides are sorted.
        Assert.Equal(new[] { a.Id, b.Id }.Order(), f.Session.Selection.Order());
        // A click on empty floor clears; a box round both coins from off the table selects both, not the far finish.
        f.Click(f.ScreenOf(new Vector3(20f, 0f, 40f)));
        Assert.Empty(f.Session.Selection);
        f.Drag(f.ScreenOf(new Vector3(-8f, 0f, 4f)), f.ScreenOf(new Vector3(8f, 0f, 8f)));
        Assert.Contains(a.Id, f.Session.Selection);
        Assert.Contains(b.Id, f.Session.Selection);
        Assert.DoesNotContain(f.Level.FindByName("Finish0")!.Id, f.Session.Selection);
        // The box also lies across the table, yet just two objects are outlined.
        Assert.Equal(2, f.Mgr.View!.m_outline!.Targets.Count);
    }

    public static TheoryData<string> KeyEdits => new() { "turn", "turn-fine", "raise", "lower", "nudge", "duplicate", "delete", "moves" };

    [Theory, MemberData(nameof(KeyEdits))]
    public void Each_key_edit_changes_the_selection_and_undo_and_redo_give_back_each_state_exactly(string edit)
    {
        var wall = f.Place("Course/Wall", new Vector3(0f, 0f, 10f));
        f.Click(f.ScreenOf(wall.Position + new Vector3(0, 0.4f, 0)));
        Assert.Equal(new[] { wall.Id }, f.Session.Selection);
        var before = Snapshot();
        // Kept apart because the number of moves belongs to the level and is not part of an item
        // snapshot.
        int movesBefore = f.Level.TryMove;
        switch (edit)
        {
            case "turn": f.Tap(Key.E); Assert.Equal(15f, f.Level.Find(wall.Id)!.Yaw); break;
            // A fine turn is 1 degree, and yaw wraps round: 0 less 1 is stored as 359, not -1.
            case "turn-fine": f.Tap(Key.Q, Key.LeftShift); Assert.Equal(359f, f.Level.Find(wall.Id)!.Yaw); break;
            case "raise": f.Tap(Key.R); Assert.Equal(0.25f, f.Level.Find(wall.Id)!.Position.Y); break;
            // Editing allows a height below the table top; the key edit does not clamp at 0.
            case "lower": f.Tap(Key.PageDown); Assert.Equal(-0.25f, f.Level.Find(wall.Id)!.Position.Y); break;
            case "nudge": f.Tap(Key.Right); Assert.Equal(0.5f, f.Level.Find(wall.Id)!.Position.X); break;
            case "duplicate":
                f.Tap(Key.D, Key.LeftControl);
                Assert.Equal(before.Count + 1, f.Level.Items.Count);
                // The copy takes the next number for its kind, and the selection moves from the
                // wall to the copy.
                Assert.Equal("Wall1", f.Level.Items[^1].Name);
                Assert.Equal(new[] { f.Level.Items[^1].Id }, f.Session.Selection);
                break;
            case "delete":
                f.Tap(Key.Delete);
                Assert.Null(f.Level.Find(wall.Id));
                Assert.Null(f.Mgr.View!.ObjectOf(wall.Id));
                break;
            // This edit leaves the items as they were, so the NotEqual in AssertUndoRedo would
            // fail. The case does its own undo and redo and returns before reaching it.
            case "moves":
                f.Tap(Key.Up, Key.LeftControl);
                Assert.Equal(movesBefore + 1, f.Level.TryMove);
                f.Tap(Key.Z, Key.LeftControl);
                Assert.Equal(movesBefore, f.Level.TryMove);
                f.Tap(Key.Y, Key.LeftControl);
                Assert.Equal(movesBefore + 1, f.Level.TryMove);
                return;
        }
        AssertUndoRedo(before, Snapshot());
    }

    [Fact]
    public void Esc_gives_up_a_placement_or_a_dialog_but_never_ends_the_run_from_the_editor()
    {
        void Esc()
        {
            f.Host.Input.Tap(Key.Escape);
            f.Host.Step();
            // What the window host does after every frame with a press nobody took.
            HostKeys.AfterFrame(null);
        }
        f.Mgr.BeginPlacing(0);
        Esc();
        Assert.Null(f.Mgr.Placing);
        f.Click(f.Button("TopBar/Open"));
        Assert.True(f.UI.FilesOpen);
        Esc();
        Assert.False(f.UI.FilesOpen);
        // Nothing is left to close, so this press is the one that could fall through to the host
        // and end the run.
        Esc();
        Assert.False(GameLoop.QuitRequested);
    }

    [Fact]
    public void Steady_editor_frames_allocate_nothing_idle_placing_or_dragging_and_the_course_stands_still()
    {
        var a = f.Place("Course/Hammer", new Vector3(-2f, 0f, 8f));
        f.Place("Course/Coin", new Vector3(2f, 0f, 8f));
        var hammer = f.Mgr.View!.ObjectOf(a.Id)!;
        var pose = hammer.GetComponentsInChildren<Transform>().Select(t => t.Rotation).ToList();
        var centre = new Vector2(640f, 360f);
        void Frames(Action<int> step) { for (int i = 0; i < 60; i++) { step(i); f.Host.Step(); } }
        // A first pass lets one-time costs such as compiling and filling caches happen before the
        // measured pass. The placing and dragging parts below do the same.
        Frames(_ => { });
        Assert.Equal(0, Allocations.Steady(() => Frames(_ => { })));
        // The hammer is where it starts: the course does not run while it is edited.
        Assert.Equal(pose, hammer.GetComponentsInChildren<Transform>().Select(t => t.Rotation).ToList());

        f.Mgr.BeginPlacing(0);
        Frames(i => f.Host.Input.MoveTo(centre + new Vector2(i, i)));
        // The measured pass follows another path than the first, so the pointer, and the piece
        // being placed with it, really moves on each frame.
        Assert.Equal(0, Allocations.Steady(() => Frames(i => f.Host.Input.MoveTo(centre + new Vector2(60 - i, i)))));
        f.Tap(Key.Escape);

        var grab = f.ScreenOf(a.Position + new Vector3(0f, 0.5f, 0f));
        // The pointer has to rest on the hammer for a step before the press, and the button then
        // stays down through both passes, so the frames measured belong to one unfinished drag.
        f.Host.Input.MoveTo(grab); f.Host.Step();
        f.Host.Input.Press(grab); f.Host.Step();
        Frames(i => f.Host.Input.MoveTo(grab + new Vector2(i * 2, 0)));
        Assert.Equal(0, Allocations.Steady(() => Frames(i => f.Host.Input.MoveTo(grab + new Vector2(120 - i, i)))));
        f.Host.Input.Release(); f.Host.Step();
    }

    [Fact]
    public void Several_pieces_turn_together_about_their_middle()
    {
        var a = f.Place("Course/Coin", new Vector3(-2f, 0f, 8f));
        var b = f.Place("Course/Coin", new Vector3(2f, 0f, 8f));
        f.Drag(f.ScreenOf(new Vector3(-8f, 0f, 6f)), f.ScreenOf(new Vector3(8f, 0f, 10f)));
        for (int i = 0; i < 6; i++) f.Tap(Key.E);
        // Six turns of 15 degrees make 90. The middle is (0, 8): a starts 2 to its left and ends 2
        // beyond it at z = 10, while b goes the other way to z = 6.
        Assert.Equal(new Vector3(0f, 0f, 10f), f.Level.Find(a.Id)!.Position);
        Assert.Equal(new Vector3(0f, 0f, 6f), f.Level.Find(b.Id)!.Position);
        Assert.Equal(90f, f.Level.Find(a.Id)!.Yaw);
    }

    [Fact]
    public void The_keyboard_alone_picks_a_piece_places_it_and_selects_the_next_one()
    {
        int before = f.Level.Items.Count;
        f.Tap(Key.Tab);
        Assert.NotNull(f.Mgr.Placing);
        // The first Tab starts placing and the second moves on to the next piece, hence index 1.
        f.Tap(Key.Tab);
        var second = EditorPalette.Pieces[1].Template;
        Assert.Equal(second, f.Mgr.Placing);
        f.Tap(Key.Up);
        f.Tap(Key.E);
        f.Tap(Key.Enter);
        Assert.Equal(before + 1, f.Level.Items.Count);
        Assert.Equal(second, f.Level.Items[^1].Template);
        Assert.Equal(15f, f.Level.Items[^1].Yaw);
        f.Tap(Key.Escape);
        // With nothing being placed, N selects the first item of the level.
        f.Tap(Key.N);
        Assert.Equal(new[] { f.Level.Items[0].Id }, f.Session.Selection);
    }

    [Fact]
    public void The_pad_moves_the_pointer_and_its_A_button_places_and_selects()
    {
        var coinRow = f.UI.PaletteEntries[EditorPalette.Pieces.ToList().FindIndex(p => p.Template == "Course/Coin")];
        int before = f.Level.Items.Count;
        // Off to one side first, so the pad's pointer starts where the mouse rests.
        f.Host.Input.MoveTo(new Vector2(640f, 360f));
        f.Host.Step();
        var target = f.ScreenOf(new Vector3(0f, 0f, 8f));
        // Reads the position anew at each call, since the pointer moves while the loop runs.
        Func<Vector2> pointer = () => Input.PointerPosition;
        for (int i = 0; i < 400 && Vector2.Distance(pointer(), target) > 6f; i++)
        {
            var d = target - pointer();
            // Full tilt down to 22.5 pixels from the target, then less: at 10 pixels it is about
            // 0.58. The added 0.25 keeps the stick from fading to nothing near the end.
            // Normalizing cannot meet a zero vector, as the loop stops at 6 pixels.
            f.Host.Input.Stick(Vector2.Normalize(d) * MathF.Min(1f, d.Length() / 30f + 0.25f));
            f.Host.Step();
        }
        f.Host.Input.Stick(Vector2.Zero);
        // Fails if the 400 steps ran out before the pointer arrived.
        Assert.InRange(Vector2.Distance(pointer(), target), 0f, 8f);
        f.Mgr.BeginPlacing(EditorPalette.Pieces.ToList().IndexOf(EditorPalette.Find("Course/Coin")!));
        f.Host.Input.GamepadSouth(true);
        f.Host.Step();
        f.Host.Input.GamepadSouth(false);
        f.Host.Step();
        Assert.Equal(before + 1, f.Level.Items.Count);
        // The pointer is only near its target; the grid makes the position exact.
        Assert.Equal(new Vector3(0f, 0f, 8f), f.Level.Items[^1].Position);
        // The pad's B gives up placing; its D-pad turns the new coin; its Select undoes.
        f.Host.Input.Pad(PadButton.East, true); f.Host.Step(); f.Host.Input.Pad(PadButton.East, false); f.Host.Step();
        Assert.Null(f.Mgr.Placing);
        f.Host.Input.Pad(PadButton.DpadRight, true); f.Host.Step(); f.Host.Input.Pad(PadButton.DpadRight, false); f.Host.Step();
        Assert.Equal(15f, f.Level.Items[^1].Yaw);
        f.Host.Input.Pad(PadButton.Select, true); f.Host.Step(); f.Host.Input.Pad(PadButton.Select, false); f.Host.Step();
        // One undo takes back the turn alone: the coin is still the last item, at yaw 0.
        Assert.Equal(0f, f.Level.Items[^1].Yaw);
        Assert.NotNull(coinRow);
    }

    [Fact]
    public void The_camera_orbits_with_the_right_button_pans_with_the_middle_one_and_zooms_with_the_wheel()
    {
        var s = f.Session;
        float yaw = s.CameraYaw, dist = s.CameraDistance;
        var target = s.CameraTarget;
        // Moved before the button goes down, so the orbit comes from the 100 pixels dragged and
        // not from the jump to the start point.
        f.Host.Input.MoveTo(new Vector2(700, 360)); f.Host.Step();
        f.Host.Input.Secondary(true); f.Host.Step();
        f.Host.Input.MoveTo(new Vector2(800, 360)); f.Host.Step();
        f.Host.Input.Secondary(false); f.Host.Step();
        Assert.NotEqual(yaw, s.CameraYaw);
        f.Host.Input.Middle(true); f.Host.Step();
        f.Host.Input.MoveTo(new Vector2(700, 300)); f.Host.Step();
        f.Host.Input.Middle(false); f.Host.Step();
        Assert.NotEqual(target, s.CameraTarget);
        f.Host.Input.Wheel(2f); f.Host.Step();
        Assert.True(s.CameraDistance < dist);
        // None of it is an edit.
        Assert.False(s.History.CanUndo);
    }
}

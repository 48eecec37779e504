/*
 * Drives the level editor through simulated clicks and keys, then checks both the level held in
 * memory and the files left in the levels folder. The fixture supplies the running editor scene
 * and a temporary profile folder; the tests act through its Place, Click and Tap, with TypeName
 * for text fields. Fixture properties such as Level and Session are looked up on each access, so
 * after a new level, an opened file or a scene change they show the current state. Anything to be
 * compared across such a change is copied into a local first.
 */
using Tabletop.Levels;

namespace Tabletop.Game.Tests.Editor;

/// <summary>A level built in the editor from nothing, saved, opened again, play-tested to a win and back; the files
/// dialog's questions; the checks stopping a save.</summary>
public class EditorFilesAndPlayTests : IDisposable
{
    /// <summary>
    /// xUnit constructs the class anew for each test, so no test sees the host, folder or level of
    /// another.
    /// </summary>
    readonly EditorFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// A new level already holds three items, so they are selected with Ctrl+A and deleted before
    /// building from nothing.
    /// </summary>
    void DeleteEverything()
    {
        f.Tap(Key.A, Key.LeftControl);
        f.Tap(Key.Delete);
        Assert.Empty(f.Level.Items);
    }

    /// <summary>
    /// The click gives the field focus and the old text is cleared, so the typed text replaces it
    /// instead of being added to it. Enter then commits the entry, and the extra frames let the
    /// editor act on it before the caller goes on.
    /// </summary>
    void TypeName(Tabletop.Engine.UI.InputField field, string name)
    {
        f.Click(field);
        field.SetTextWithoutNotify("");
        f.Host.Input.Type(name);
        f.Host.Step();
        f.Host.Input.Tap(Key.Enter);
        f.Host.Step();
        f.Host.Step();
    }

    /// <summary>Start, a long table, a lane, coins, a finish, placed with the pointer from the palette.</summary>
    void BuildFromScratch()
    {
        DeleteEverything();
        // All pieces lie on x = 0, with the start at z = 0, coins at 6 and 9 and the finish at 24,
        // so one straight launch can collect both coins and win.
        f.Place("Course/Table_L", new Vector3(0f, 0f, 14f));
        f.Place("Course/StartPad", Vector3.Zero);
        f.Place("Course/Lane_Straight", new Vector3(0f, 0f, 2f));
        f.Place("Course/Coin", new Vector3(0f, 0f, 6f));
        f.Place("Course/Coin", new Vector3(0f, 0f, 9f));
        f.Place("Course/FinishLine", new Vector3(0f, 0f, 24f));
        // Saving and playing are refused while a check fails, so the layout has to pass here for
        // the later steps to mean anything.
        Assert.Empty(EditorChecks.Run(f.Level));
    }

    [Fact]
    public void A_level_built_from_nothing_is_saved_reopened_identical_played_to_a_win_and_Esc_returns_to_the_editor_as_it_was()
    {
        BuildFromScratch();
        TypeName(f.UI.NameField!, "First try");
        Assert.Equal("First try", f.Level.Name);
        f.Click(f.Button("TopBar/Save"));
        var file = Path.Combine(f.LevelsDir, "First try.json");
        Assert.True(File.Exists(file), f.UI.Status);
        Assert.False(f.Session.Unsaved);
        // The list is copied because New is about to replace the level it came from.
        var built = f.Level.Items.ToList();

        // Opened again from the file (through a new level and the files dialog), every piece is as it was.
        f.Click(f.Button("TopBar/New"));
        // The built level had six items; a count of three shows it has really left the editor, so
        // what Open brings back must come from the file.
        Assert.Equal(3, f.Level.Items.Count);
        f.Click(f.Button("TopBar/Open"));
        Assert.True(f.UI.FilesOpen);
        // Rows that are switched off are skipped. The folder holds one saved level, so exactly one
        // row must be showing.
        var row = Assert.Single(f.UI.FileEntries, e => e.SceneObject.ActiveSelf);
        Assert.Equal("First try", row.Label);
        f.Click(row);
        f.Click(f.Button("Files/Dialog/OpenFile"));
        Assert.False(f.UI.FilesOpen);
        Assert.Equal(built.Select(i => (i.Template, i.Name, i.Position, i.Yaw)), f.Level.Items.Select(i => (i.Template, i.Name, i.Position, i.Yaw)));
        Assert.Equal("First try", f.Level.Name);

        // The play-test: the real session from the start of the level, won with one straight launch.
        var coin = f.Level.FindByName("Coin0")!;
        // The selection and a camera yaw of 30 are set as marks to be found again after the
        // play-test.
        f.Mgr.Select(coin.Id);
        f.Session.CameraYaw = 30f;
        long storeLevel = Zelk.Singleton<PlayerDataMgr>.Instance.MapLevel;
        f.Tap(Key.P);
        f.Host.Step();
        Assert.True(f.Host.RunUntil(() => MainGameMgr.Instance?.CurrentMap is not null, 60), "the play-test did not start");
        var session = MainGameMgr.Instance!;
        Assert.Equal("First try", session.CurrentMap!.Name);
        Assert.True(f.Host.RunUntil(() => MainGameUIMgr.Instance!.IsShown(Consts.UI.CommonStartUI), 900), "no start prompt");
        f.Host.Step();
        LevelPlayer.TouchStart(f.Host);
        LevelPlayer.Drag(f.Host, 0f, 0.53f);
        // Waits for the move to end in whatever state, not for a win, so a lost run fails at the
        // state check below instead of using up the whole wait.
        Assert.True(f.Host.RunUntil(() => session.State != GameState.StartMove, 2400), "the move never ended");
        Assert.Equal(GameState.Finish, session.State);
        Assert.Equal(2, session.GetCoin);
        f.Host.RunSeconds(1f);

        f.Tap(Key.Escape);
        f.Host.Step();
        Assert.True(f.Host.RunUntil(() => EditorMgr.Instance is not null, 30), "Esc did not return to the editor");
        f.Frames(2);
        Assert.Equal(built.Select(i => (i.Template, i.Position)), f.Level.Items.Select(i => (i.Template, i.Position)));
        // Selection is compared by id, so the coin must come back from the play-test with the id
        // it had before.
        Assert.Equal(new[] { coin.Id }, f.Session.Selection);
        Assert.Equal(30f, f.Session.CameraYaw);
        Assert.Equal(f.Level.Items.Count, f.Mgr.View!.Count);
        // The play-test's win changed nothing the player keeps.
        Assert.Equal(storeLevel, Zelk.Singleton<PlayerDataMgr>.Instance.MapLevel);
        // The path handed over for the play-test and the level document registered under it must
        // both be gone once the editor is back.
        Assert.Null(GameLaunchOptions.LevelPath);
        Assert.False(Resources.Exists(EditorPlayTest.LevelPath));
    }

    [Fact]
    public void Save_and_play_are_refused_while_a_check_fails_with_the_message_pinned_on_the_object_at_fault()
    {
        // x = 30 is beside the table. Placing a piece there is allowed; the check stops it at
        // saving.
        var wall = f.Place("Course/Wall", new Vector3(30f, 0f, 10f));
        TypeName(f.UI.NameField!, "Bad");
        f.Click(f.Button("TopBar/Save"));
        Assert.False(File.Exists(Path.Combine(f.LevelsDir, "Bad.json")));
        var problem = Assert.Single(f.UI.Problems);
        Assert.Equal(wall.Id, problem.ItemId);
        Assert.Equal(EditorTexts.Format("check.notOnTable", wall.Name), problem.Message);
        Assert.True(f.UI.m_faultTag!.SceneObject.ActiveSelf);
        Assert.Equal(problem.Message, f.UI.m_faultText!.Value);
        Assert.Contains(wall.Id, f.Session.Selection);
        f.Tap(Key.P);
        // A few frames pass so that a wrongly started play-test would have time to replace the
        // editor scene.
        f.Frames(3);
        Assert.NotNull(EditorMgr.Instance);
        Assert.False(EditorPlayTest.Active);
        // Moved onto the table, the problem is gone and the level saves.
        f.Tap(Key.Escape);
        // The wall is selected explicitly, so the arrow keys move it whatever Esc did to the
        // selection.
        f.Mgr.Select(wall.Id);
        for (int i = 0; i < 60; i++) f.Tap(Key.Left);
        f.Click(f.Button("TopBar/Save"));
        Assert.True(File.Exists(Path.Combine(f.LevelsDir, "Bad.json")), f.UI.Status);
        Assert.Empty(f.UI.Problems);
    }

    [Fact]
    public void Nothing_is_replaced_or_deleted_without_asking_and_No_leaves_the_file_as_it_was()
    {
        Directory.CreateDirectory(f.LevelsDir);
        var other = Path.Combine(f.LevelsDir, "Taken.json");
        // Written straight to disk, so the open session has no tie to this file and saving under
        // its name must count as replacing it.
        File.WriteAllText(other, EditorLevelFile.Write(EditorSession.CreateNew().Level));
        var before = File.ReadAllText(other);
        // The extra coin makes the open level differ from the file, so an accepted replacement
        // shows up as changed text.
        f.Place("Course/Coin", new Vector3(0f, 0f, 6f));
        TypeName(f.UI.NameField!, "Taken");
        f.Click(f.Button("TopBar/Save"));
        Assert.True(f.UI.ConfirmOpen);
        Assert.Equal(EditorTexts.Format("ask.replace", "Taken"), f.UI.ConfirmText);
        f.Click(f.Button("Confirm/Dialog/No"));
        Assert.Equal(before, File.ReadAllText(other));
        f.Click(f.Button("TopBar/Save"));
        f.Click(f.Button("Confirm/Dialog/Yes"));
        Assert.NotEqual(before, File.ReadAllText(other));

        // A renamed level keeps its best run; a deleted one takes it along.
        EditorRecords.Submit("Taken", new EditorRecords.Best(3, 1, 2));
        f.Click(f.Button("TopBar/Open"));
        f.Click(Assert.Single(f.UI.FileEntries, e => e.SceneObject.ActiveSelf));
        TypeName(f.UI.FileNameField!, "Renamed");
        f.Click(f.Button("Files/Dialog/Rename"));
        Assert.True(File.Exists(Path.Combine(f.LevelsDir, "Renamed.json")), f.UI.FileStatus);
        Assert.Equal(new EditorRecords.Best(3, 1, 2), EditorRecords.Read("Renamed"));
        Assert.False(EditorRecords.Read("Taken").Exists);
        f.Click(f.Button("Files/Dialog/Close"));
        other = Path.Combine(f.LevelsDir, "Renamed.json");

        // Delete asks too.
        f.Click(f.Button("TopBar/Open"));
        f.Click(Assert.Single(f.UI.FileEntries, e => e.SceneObject.ActiveSelf));
        f.Click(f.Button("Files/Dialog/DeleteFile"));
        Assert.True(f.UI.ConfirmOpen);
        f.Click(f.Button("Confirm/Dialog/No"));
        Assert.True(File.Exists(other));
        // The row is not clicked again: answering No must leave it selected.
        f.Click(f.Button("Files/Dialog/DeleteFile"));
        f.Click(f.Button("Confirm/Dialog/Yes"));
        Assert.False(File.Exists(other));
        Assert.False(EditorRecords.Read("Renamed").Exists);
    }

    [Fact]
    public void Leaving_or_starting_anew_with_unsaved_changes_asks_first()
    {
        f.Place("Course/Coin", new Vector3(0f, 0f, 6f));
        Assert.True(f.Session.Unsaved);
        f.Click(f.Button("TopBar/New"));
        Assert.True(f.UI.ConfirmOpen);
        Assert.Equal(EditorTexts.Get("ask.unsaved"), f.UI.ConfirmText);
        f.Click(f.Button("Confirm/Dialog/No"));
        // Three starting items plus the coin make four, so No kept the level.
        Assert.Equal(4, f.Level.Items.Count);
        f.Click(f.Button("TopBar/Back"));
        Assert.True(f.UI.ConfirmOpen);
        f.Click(f.Button("Confirm/Dialog/No"));
        f.Frames(5);
        Assert.NotNull(EditorMgr.Instance);
        f.Click(f.Button("TopBar/New"));
        f.Click(f.Button("Confirm/Dialog/Yes"));
        Assert.Equal(3, f.Level.Items.Count);
        Assert.False(f.Session.Unsaved);
        // With the history emptied, undo cannot reach back into the discarded level.
        Assert.False(f.Session.History.CanUndo);
    }

    [Fact]
    public void A_hostile_file_is_refused_on_import_with_its_reason_and_nothing_is_written()
    {
        var outside = Path.Combine(f.Dir, "evil.json");
        // Just the table's template name is swapped in an otherwise valid level, so the refusal
        // can have no other cause. The replacement depends on the writer putting that name in the
        // text exactly as quoted here.
        File.WriteAllText(outside, EditorLevelFile.Write(EditorSession.CreateNew().Level).Replace("\"Course/Table_L\"", "\"../../etc/passwd\""));
        f.Click(f.Button("TopBar/Open"));
        TypeName(f.UI.ImportField!, outside);
        f.Click(f.Button("Files/Dialog/Import"));
        Assert.Contains(EditorTexts.Format("file.unknownTemplate", "../../etc/passwd"), f.UI.FileStatus);
        // A missing folder and an empty one both count as nothing written; testing for existence
        // first keeps the enumeration from throwing.
        Assert.False(Directory.Exists(f.LevelsDir) && Directory.EnumerateFileSystemEntries(f.LevelsDir).Any());
        // A sound one is imported under its own name.
        var good = Path.Combine(f.Dir, "Good one.json");
        // The content is a copy of a game level, so the name "Good one" comes from the file name.
        File.WriteAllText(good, File.ReadAllText(Path.Combine(ContentSystem.DefaultRoot, "MapLevel", "MapLevel3.json")));
        TypeName(f.UI.ImportField!, good);
        f.Click(f.Button("Files/Dialog/Import"));
        Assert.True(File.Exists(Path.Combine(f.LevelsDir, "Good one.json")), f.UI.FileStatus);
    }
}

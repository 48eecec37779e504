namespace Tabletop.Game.Tests.Editor;

/// <summary>Prove in the editor: the search runs in the background with its progress shown, its result stays until an
/// edit makes it stale, it is saved beside the level, and "Show" plays its launches through the real launcher. The
/// search itself is the App's (tested with the prove verb); here a stand-in answers when the test lets it.</summary>
public class EditorProofTests : IDisposable
{
    readonly EditorFixture f = new();
    readonly ManualResetEventSlim m_release = new();
    string? m_proved;

    public EditorProofTests()
    {
        EditorProver.Backend = (json, progress, cancel) =>
        {
            m_proved = json;
            progress(0.5f);
            m_release.Wait(cancel);
            return new EditorProof
            {
                Winnable = true, Par = 1, Stars = 3, Coins = 2, Launches = { "Launch 1" }, Solution = { (0f, 0.53f) },
                SolutionText = "{ \"level\": 0 }\n", Summary = "Winnable in 1 move",
            };
        };
    }

    public void Dispose()
    {
        m_release.Set();
        EditorProver.Cancel();
        EditorProver.Backend = null;
        f.Dispose();
    }

    void BuildStraightLevel()
    {
        f.Tap(Key.A, Key.LeftControl);
        f.Tap(Key.Delete);
        f.Place("Course/Table_L", new Vector3(0f, 0f, 14f));
        f.Place("Course/StartPad", Vector3.Zero);
        f.Place("Course/Coin", new Vector3(0f, 0f, 6f));
        f.Place("Course/FinishLine", new Vector3(0f, 0f, 24f));
    }

    void ProveAndFinish()
    {
        f.Click(f.Button("TopBar/Prove"));
        Assert.True(f.Host.RunUntil(() => f.UI.ProofProgress >= 0.5f, 120), "no progress shown");
        Assert.True(f.UI.ProofShown);
        Assert.Contains("50%", f.UI.ProofText);
        Assert.True(EditorProver.Running);
        m_release.Set();
        // The stand-in answers on its own thread: give it real time as well as frames.
        for (int i = 0; i < 500 && (EditorProver.Running || f.Session.Proof is null); i++) { Thread.Sleep(2); f.Host.Step(); }
        Assert.True(!EditorProver.Running && f.Session.Proof is not null, "the result never came");
        f.Frames(1);
    }

    [Fact]
    public void The_proof_runs_in_the_background_shows_its_progress_and_result_and_an_edit_marks_it_stale()
    {
        BuildStraightLevel();
        var written = EditorLevelFile.Write(f.Level);
        ProveAndFinish();
        Assert.Equal(written, m_proved);
        Assert.Equal("Winnable in 1 move", f.UI.ProofText);
        Assert.True(f.Button("ProofPanel/Show").SceneObject.ActiveSelf);
        Assert.False(f.Session.Proof!.IsStale(f.Level));

        f.Mgr.Select(f.Level.FindByName("Coin0")!.Id);
        f.Tap(Key.Right);
        Assert.True(f.Session.Proof!.IsStale(f.Level));
        Assert.Contains(EditorTexts.Get("proof.stale"), f.UI.ProofText);
        Assert.False(f.Button("ProofPanel/Show").SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_fresh_proof_is_saved_beside_the_level_and_a_stale_one_is_not()
    {
        BuildStraightLevel();
        // Named first: naming is an edit too, and would make the proof stale.
        f.Mgr.SetProps("Proved", f.Level.TryMove);
        ProveAndFinish();
        f.Click(f.Button("TopBar/Save"));
        var dir = f.LevelsDir;
        Assert.Equal("{ \"level\": 0 }\n", File.ReadAllText(Path.Combine(dir, "Proved.solution.txt")));
        f.Tap(Key.Right);
        f.Click(f.Button("TopBar/Save"));
        Assert.False(File.Exists(Path.Combine(dir, "Proved.solution.txt")));
        Assert.True(File.Exists(Path.Combine(dir, "Proved.json")));
    }

    [Fact]
    public void Show_plays_the_found_launches_through_the_launcher_to_the_finish()
    {
        BuildStraightLevel();
        ProveAndFinish();
        f.Click(f.Button("ProofPanel/Show"));
        f.Host.Step();
        Assert.True(f.Host.RunUntil(() => MainGameMgr.Instance?.CurrentMap is not null, 60), "the play-test did not start");
        var session = MainGameMgr.Instance!;
        Assert.True(f.Host.RunUntil(() => session.State == GameState.Finish, 60 * 40), $"the shown solution did not win (state {session.State})");
        Assert.Equal(1, session.GetCoin);
        f.Host.RunSeconds(0.5f);
        f.Tap(Key.Escape);
        f.Host.Step();
        Assert.True(f.Host.RunUntil(() => EditorMgr.Instance is not null, 30));
        // The way back gives the pointer to the player again.
        Assert.IsNotType<EditorAutoplay>(Input.Source);
    }
}

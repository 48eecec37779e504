/*
 * Plays the contest scene headless with simulated clicks and drags, and checks turns, camera, name
 * tags and results. The nested Contest class loads the scene; its Step plays one frame, carries
 * out the player's drag when that turn is on, and records launches and finishers, while PlayUntil
 * repeats Step up to a time limit. Calling Host.RunSeconds directly also advances the game, but
 * with no drag and no recording. The ranking theory needs no scene: it passes hand-made entries
 * straight to ContestMgr.RankRecords.
 */
using Tabletop.Engine.UI;

namespace Tabletop.Game.Tests.Contests;

/// <summary>The contest scene from its document, played headless: start screen, turns, results, back to the start.</summary>
public class ContestTests
{
    const float Dt = 1f / 60f;

    sealed class Contest : IDisposable
    {
        public readonly HeadlessHost Host;
        /// <summary>
        /// Field initialisers run before the constructor body, so the content scope and the log
        /// capture are in place before the host is built and the scene loads.
        /// </summary>
        readonly LaunchFixture.ContentScope m_content = new();
        public readonly LogCapture Log = Tabletop.Engine.Log.Capture();
        public readonly ContestMgr Mgr;
        /// <summary>Every launch seen: who launched, whose turn it was, in what round.</summary>
        public readonly List<(int Driver, int Turn, int Round)> Launches = new();
        /// <summary>The order in which the drivers' moves ended past the finish.</summary>
        public readonly List<int> Finishers = new();
        /// <summary>
        /// Whether each car was moving after the previous Step. A change from false to true counts
        /// as a launch.
        /// </summary>
        readonly bool[] m_wasMoving;
        /// <summary>
        /// Position in the player's drag: -1 for none, 0 to 5 waiting, 6 press, 7 move, 8 release.
        /// </summary>
        int m_dragStep = -1;
        /// <summary>The player's pull: share of full power and of full sideways aim.</summary>
        public float PlayerPower = 0.4f, PlayerAim = 0.02f;

        public Contest(int seed = 7, string? storedName = null)
        {
            Host = new HeadlessHost(Dt, seed);
            // The store is replaced and filled before the scene loads, so names saved elsewhere
            // play no part. A null storedName leaves the key unset.
            Store.Use(KeyValueStore.InMemory());
            if (storedName is not null) Store.SetString(PlayerDataMgr.PLAYER_NAME_KEY, storedName);
            Assert.True(SceneManager.LoadSceneNow("Contest"));
            Mgr = GameLoop.FindFirst<ContestMgr>()!;
            Assert.NotNull(Mgr);
            Host.Step();
            // Sized after the first frame from the entries present then. Step indexes it by entry,
            // so the number of entries must not grow later.
            m_wasMoving = new bool[Mgr.Entries.Count];
        }

        /// <summary>
        /// Inactive objects are included because the tests also look at this screen after it has
        /// been switched off.
        /// </summary>
        public SprintexStartUI StartUI => GameLoop.FindFirst<SprintexStartUI>(includeInactive: true)!;
        public SprintexEndUI EndUI => GameLoop.FindFirst<SprintexEndUI>(includeInactive: true)!;
        /// <summary>
        /// Single throws unless exactly one entry is the local player.
        /// </summary>
        public ContestEntry Player => Mgr.Entries.Single(e => e.IsLocalPlayer);

        /// <summary>
        /// Press and release fall in separate frames. Both go through Step, so a click also
        /// advances the contest by two frames and records what happens in them.
        /// </summary>
        public void Click(Component target)
        {
            var at = WindowFixture.ScreenCentre(target);
            Host.Input.Press(at);
            Step();
            Host.Input.Release(at);
            Step();
        }

        public void ClickStart() => Click(StartUI.Transform.Find("Panel/Start")!.SceneObject.GetComponent<Button>()!);

        /// <summary>One frame, with the player's drag played on its turn and every launch and finish noted.</summary>
        public void Step()
        {
            // Read before the frame runs, because the frame may end this driver's turn and change
            // Mgr.Active.
            var active = Mgr.Active;
            // Starts a drag only when none is under way, so the count is not reset while the phase
            // stays Aiming.
            if (m_dragStep < 0 && active is { IsLocalPlayer: true } && Mgr.CurrentPhase == ContestMgr.Phase.Aiming) m_dragStep = 0;
            var press = new Vector2(640f, 420f);
            switch (m_dragStep)
            {
                case 0: case 1: case 2: case 3: case 4: case 5: break; // a moment to look first
                case 6: Host.Input.Press(press); break;
                // With the default 0.4 and 0.02 the pointer goes 0.02 * 0.5 * 1280 = 12.8 px along
                // x and -0.4 * 0.3 * 720 = -86.4 px along y, from (640, 420) to (652.8, 333.6).
                // Power and aim are read at this step alone, so a test may still set them after
                // clicking Start.
                case 7: Host.Input.MoveTo(press + new Vector2(PlayerAim * 0.5f * 1280f, -PlayerPower * 0.3f * 720f)); break;
                case 8: Host.Input.Release(); break;
            }
            // Taken before the frame, so a launch is credited to the turn and round in which that
            // frame began. The turn is -1 when no driver is active.
            int round = Mgr.Round, turn = active is null ? -1 : Mgr.Entries.ToList().IndexOf(active);
            // ToArray takes the values now. A lazy query would be read after Host.Step and would
            // show no new finishers.
            var finishedBefore = Mgr.Entries.Select(e => e.Finished).ToArray();
            Host.Step();
            // After the release, a driver who is still aiming presses again from step 6, without
            // the waiting frames; otherwise the drag ends at -1.
            if (m_dragStep >= 0) m_dragStep = m_dragStep >= 8 ? (Mgr.CurrentPhase == ContestMgr.Phase.Aiming && Mgr.Active == active ? 6 : -1) : m_dragStep + 1;
            for (int i = 0; i < Mgr.Entries.Count; i++)
            {
                bool moving = Mgr.Entries[i].Car!.IsMoving();
                if (moving && !m_wasMoving[i]) Launches.Add((i, turn, round));
                m_wasMoving[i] = moving;
                if (Mgr.Entries[i].Finished && !finishedBefore[i]) Finishers.Add(i);
            }
        }

        /// <summary>
        /// The condition is tested before each frame and once more after the last, so one met by
        /// the final frame still counts. It runs once per frame, which lets callers sample the
        /// camera or a car inside it. With a condition that is already true, no frame is played.
        /// </summary>
        public bool PlayUntil(Func<bool> done, float seconds)
        {
            int frames = (int)(seconds / Dt);
            for (int f = 0; f < frames; f++)
            {
                if (done()) return true;
                Step();
            }
            return done();
        }

        public void Dispose()
        {
            Log.Dispose();
            m_content.Dispose();
            Host.Dispose();
        }
    }

    [Fact]
    public void A_seeded_contest_plays_to_the_results_and_ranks_as_the_cars_stand()
    {
        using var c = new Contest(storedName: "Quill") { PlayerPower = 1f, PlayerAim = -0.06f };
        Assert.Equal(ContestMgr.Phase.Waiting, c.Mgr.CurrentPhase);
        Assert.True(c.StartUI.SceneObject.ActiveInHierarchy);
        Assert.Equal("Quill", c.StartUI.NameInput!.Value);
        Assert.Equal(4, c.Mgr.Entries.Count);
        // The launcher and the drivers find the contest as the running session; no level session is in the scene.
        Assert.Same(c.Mgr, ILaunchSession.Current);
        Assert.Null(MainGameMgr.Instance);
        // Nothing moves on the start screen, however long it waits.
        c.PlayUntil(() => false, 3f);
        Assert.Empty(c.Launches);

        c.ClickStart();
        Assert.False(c.StartUI.SceneObject.ActiveSelf);
        Assert.Equal(ContestMgr.Phase.Aiming, c.Mgr.CurrentPhase);
        Assert.Same(c.Player, c.Mgr.Active);
        // The tags: the stored name for the player, three different list names with flags for the rivals.
        Assert.Equal("Quill", c.Player.Tag!.NameText!.Value);
        var names = c.Mgr.Entries.Select(e => e.Tag!.NameText!.Value).ToList();
        Assert.Equal(4, names.Distinct().Count());
        var listed = Resources.LoadText(PlayerNameMgr.NAME_RESOURCE)!.Split(',').Select(n => n.Trim()).ToHashSet();
        // The player is entry 0 and is skipped, because the stored name need not be in the list.
        Assert.All(names.Skip(1), n => Assert.Contains(n, listed));
        Assert.All(c.Mgr.Entries, e => Assert.StartsWith("flag_", e.Tag!.Flag!.Sprite!.AssetName));

        Assert.True(c.PlayUntil(() => c.Mgr.CurrentPhase == ContestMgr.Phase.Results, 400f), "the contest never reached its results");

        // Everyone launched only in their own turn, one launch per turn, in turn order, at most once a round.
        Assert.NotEmpty(c.Launches);
        Assert.All(c.Launches, l => Assert.Equal(l.Turn, l.Driver));
        var perRound = c.Launches.GroupBy(l => l.Round).ToList();
        // GroupBy keeps keys in the order they first appear, so this checks both that each round
        // from 1 to Rounds had a launch and that the rounds came in that order.
        Assert.Equal(Enumerable.Range(1, c.Mgr.Rounds), perRound.Select(g => g.Key));
        // The recorded drivers must equal their own sorted copy: 0, 2, 3 passes and 2, 0, 3 fails.
        Assert.All(perRound, g => Assert.Equal(g.Select(l => l.Driver).OrderBy(d => d), g.Select(l => l.Driver)));
        // A driver launching twice in a round would make the count larger than the distinct count.
        Assert.All(perRound, g => Assert.Equal(g.Select(l => l.Driver).Distinct().Count(), g.Count()));
        // Compares the launches seen from outside with the contest's own count of moves. Order
        // serves as the driver's index here.
        Assert.All(c.Mgr.Entries, e => Assert.Equal(c.Launches.Count(l => l.Driver == e.Order), e.Moves));
        // A driver who finished sits out the rounds after.
        foreach (int f in c.Finishers)
        {
            int finishRound = c.Launches.Last(l => l.Driver == f).Round;
            Assert.DoesNotContain(c.Launches, l => l.Driver == f && l.Round > finishRound);
        }

        // The expected order from where the cars stand: finishers as they crossed, the rest nearest first.
        float finishZ = c.Mgr.FinishZ;
        // With the finish at 100, Finishers holding 2, and cars 0, 1 and 3 at 90, 95 and 80, the
        // distances left are 10, 5 and 20, which gives 2, 1, 0, 3. Max treats a car beyond the
        // line as having 0 left, and ThenBy settles ties by index. ToList fixes the order now,
        // before more time is played.
        var expected = c.Finishers
            .Concat(Enumerable.Range(0, 4).Where(i => !c.Finishers.Contains(i))
                .OrderBy(i => MathF.Max(0f, finishZ - c.Mgr.Entries[i].Car!.Transform.Position.Z)).ThenBy(i => i))
            .Select(i => c.Mgr.Entries[i]).ToList();
        c.Host.RunSeconds(1.2f);
        var rows = c.EndUI.Units;
        Assert.True(c.EndUI.SceneObject.ActiveInHierarchy);
        // The screen has five rows for four drivers, so the last must be hidden.
        Assert.Equal(new[] { true, true, true, true, false }, rows.Select(r => r.SceneObject.ActiveSelf));
        Assert.Equal(expected.Select(e => e.Tag!.NameText!.Value), rows.Take(4).Select(r => r.NameText!.Value));
        for (int i = 0; i < 4; i++)
        {
            Assert.Equal(expected[i].IsLocalPlayer, rows[i].PlayerBg!.ActiveSelf);
            Assert.Equal(!expected[i].IsLocalPlayer, rows[i].NormalBg!.ActiveSelf);
        }
        Assert.Equal("4.", rows[3].RankNumText!.Value);
        Assert.True(c.EndUI.ContinueButton!.SceneObject.ActiveSelf);
        Assert.Empty(c.Log.Problems);

        // Continue: back to the start screen with the cars on their pads and the tags put away.
        c.Click(c.EndUI.ContinueButton!);
        Assert.Equal(ContestMgr.Phase.Waiting, c.Mgr.CurrentPhase);
        Assert.True(c.StartUI.SceneObject.ActiveInHierarchy);
        Assert.False(c.EndUI.SceneObject.ActiveSelf);
        // The last argument compares to one decimal place, which allows for small shifts as a car
        // settles.
        Assert.All(c.Mgr.Entries, e => Assert.Equal(e.StartPosition.Z, e.Car!.Transform.Position.Z, 1));
        Assert.All(c.Mgr.Entries, e => Assert.False(e.Tag!.SceneObject.ActiveSelf));
        Assert.Equal(GameState.Init, c.Mgr.State);
    }

    [Fact]
    public void Only_the_driver_whose_turn_it_is_aims_and_the_status_line_follows_the_turn()
    {
        using var c = new Contest(seed: 3);
        c.ClickStart();
        // The player's turn: no computer driver aims, and none launches while the player holds back.
        c.PlayerPower = 0.25f;
        Assert.Equal("Your turn: drag back and let go", c.Mgr.TurnText);
        // Step performs the drag itself, so waiting for the Moving phase is enough to launch the
        // player.
        Assert.True(c.PlayUntil(() => c.Mgr.CurrentPhase == ContestMgr.Phase.Moving, 5f));
        Assert.Equal("You're rolling\u2026", c.Mgr.TurnText);
        Assert.True(c.PlayUntil(() => c.Mgr.Active is { IsLocalPlayer: false } && c.Mgr.CurrentPhase == ContestMgr.Phase.Aiming, 30f));
        var rival = c.Mgr.Active!;
        Assert.Equal(rival.Name + " is aiming\u2026", c.Mgr.TurnText);
        Assert.True(rival.Driver!.StartAction);
        // Entries without a computer driver are left out, since they have no StartAction to read.
        Assert.All(c.Mgr.Entries.Where(e => e != rival && e.Driver is not null), e => Assert.False(e.Driver!.StartAction));
        Assert.All(c.Mgr.Entries.Where(e => e != rival), e => Assert.False(e.Car!.IsMoving()));
        // The launcher is off: a drag now moves nobody but the rival, who goes when its thinking time is up.
        Assert.False(c.Mgr.PlayerCtrl!.Enabled);
        Assert.Equal(GameState.Play, c.Mgr.State);
        // PlayUntil returns as soon as the car is seen moving, so the state and the status line
        // below are those of the launch frame.
        Assert.True(c.PlayUntil(() => rival.Car!.IsMoving(), 5f));
        Assert.Equal(GameState.StartMove, c.Mgr.State);
        Assert.Equal(rival.Name + " is rolling\u2026", c.Mgr.TurnText);
        Assert.False(c.Player.Car!.IsMoving());
        Assert.Empty(c.Log.Problems);
    }

    [Fact]
    public void A_car_that_drops_off_loses_its_move_and_goes_back_to_where_it_was_launched()
    {
        using var c = new Contest();
        c.ClickStart();
        // Read before the launch, as this is where the car must be put back.
        var from = c.Player.Car!.Transform.Position;
        Assert.True(c.PlayUntil(() => c.Mgr.CurrentPhase == ContestMgr.Phase.Moving, 5f));
        c.Host.RunSeconds(0.5f);
        // Over the rail and down past the table's edge.
        var car = c.Player.Car!;
        // The speed is cleared first, so the car drops from its new place instead of carrying its
        // roll along.
        car.VehicleObj!.RootRig!.Velocity = Vector3.Zero;
        car.Transform.Position = new Vector3(9f, -1f, car.Transform.Position.Z);
        Assert.True(c.PlayUntil(() => c.Mgr.CurrentPhase == ContestMgr.Phase.Pause, 5f));
        Assert.Equal(1, c.Player.Moves);
        Assert.False(c.Player.Finished);
        Assert.Equal(from.X, car.Transform.Position.X, 2);
        Assert.Equal(from.Z, car.Transform.Position.Z, 2);
        // The distance is measured from the restored place, so the ground covered before the fall
        // does not count.
        Assert.Equal(c.Mgr.FinishZ - from.Z, c.Player.Distance, 2);
        // Its turn is over: the next driver's begins.
        Assert.True(c.PlayUntil(() => c.Mgr.CurrentPhase == ContestMgr.Phase.Aiming, 3f));
        Assert.False(c.Mgr.Active!.IsLocalPlayer);
        Assert.Empty(c.Log.Problems);
    }

    static Vector3 CameraPosition => MainCamera.Instance!.Camera!.Transform.Position;

    [Fact]
    public void The_view_glides_from_the_last_car_to_the_next_driver_without_a_jump()
    {
        using var c = new Contest { PlayerPower = 0.5f };
        c.ClickStart();
        Assert.True(c.PlayUntil(() => c.Mgr.CurrentPhase == ContestMgr.Phase.Pause, 20f), "the player's move never ended");
        var from = CameraPosition;
        var path = new List<Vector3> { from };
        // The condition doubles as a sampler: it stores the camera position before each frame, and
        // again when Aiming is seen. Its first sample repeats the starting point, which adds a
        // step of length zero.
        Assert.True(c.PlayUntil(() =>
        {
            path.Add(CameraPosition);
            return c.Mgr.CurrentPhase == ContestMgr.Phase.Aiming;
        }, 3f), "the next turn never began");
        var rival = c.Mgr.Active!;
        Assert.False(rival.IsLocalPlayer);
        // Two seconds to get there; the rival thinks for longer than that before it launches.
        for (int i = 0; i < 120; i++)
        {
            c.Step();
            path.Add(CameraPosition);
        }
        Assert.False(rival.Car!.IsMoving());
        Assert.False(c.Mgr.IsGliding);
        var to = path[^1];
        float way = Vector3.Distance(from, to);
        // The limit below is a share of this distance, so a hand-over too short to show a jump is
        // rejected first.
        Assert.True(way > 8f, $"the player's car came to rest {way:0.0} m of view away from the rival's: no hand-over to watch");
        // Zip pairs each position with the one after it, giving the distance moved in each frame.
        float longest = path.Zip(path.Skip(1), Vector3.Distance).Max();
        // In a 10 m hand-over no single frame may move the view 1.2 m. An even glide over 120
        // frames would take under 1% per frame, so there is room for easing but not for a cut.
        Assert.True(longest < 0.12f * way, $"the view jumped {longest:0.00} m in one frame of a {way:0.0} m hand-over");
        // It ends behind and above the rival's car, where the roll is followed from.
        var behind = to - rival.Car.Transform.Position;
        // The course runs towards larger Z, so a negative Z offset lies behind the car.
        Assert.True(behind.Y > 3f && behind.Z < -4f && MathF.Abs(behind.X) < 0.2f, $"the view ended at {behind} from the car");
        Assert.Empty(c.Log.Problems);
    }

    [Fact]
    public void A_rolling_car_stays_in_the_middle_of_the_picture_and_large_enough_to_read()
    {
        using var c = new Contest(seed: 3) { PlayerPower = 0.7f };
        c.ClickStart();
        var cam = MainCamera.Instance!.Camera!;
        int rolls = 0, frames = 0;
        float smallest = float.MaxValue;
        bool wasMoving = false;
        // The first two rolls (the player's, then a rival's) past the first 0.3 s of each launch.
        c.PlayUntil(() =>
        {
            bool moving = c.Mgr.CurrentPhase == ContestMgr.Phase.Moving;
            // Counts a roll on the first frame of its Moving phase and restarts the frame count
            // for it.
            if (moving && !wasMoving) { rolls++; frames = 0; }
            wasMoving = moving;
            // At 60 frames a second, 18 frames are the 0.3 s left out after each launch. The short
            // circuit means frames counts up only while a car of the first two rolls is moving.
            // The start of a third roll makes this return true and ends the run.
            if (!moving || rolls > 2 || ++frames < 18) return rolls > 2;
            var car = c.Mgr.Active!.Car!.Transform.Position;
            // A car this low has dropped off the table, so its place in the picture is not judged.
            if (car.Y < -0.5f) return false;
            var at = cam.WorldToScreenPoint(car);
            Assert.InRange(at.X / Screen.Width, 0.35f, 0.65f);
            Assert.InRange(at.Y / Screen.Height, 0.25f, 0.6f);
            // Pixels across one metre at the car: the car (about 1.2 m wide) must not shrink to a speck.
            var side = cam.WorldToScreenPoint(car + cam.Transform.Right);
            smallest = MathF.Min(smallest, Vector2.Distance(new Vector2(at.X, at.Y), new Vector2(side.X, side.Y)));
            return false;
        }, 60f);
        Assert.True(rolls > 2, "two rolls were not seen");
        Assert.True(smallest >= 95f, $"a metre at the rolling car was only {smallest:0} px wide");
    }

    /// <summary>
    /// The constructor skips null alone, so the empty and the blank name are really stored and then
    /// read back.
    /// </summary>
    [Theory]
    [InlineData("", "You")]
    [InlineData("   ", "You")]
    [InlineData("Mosie", "Mosie")]
    public void The_players_tag_shows_the_stored_name_or_You(string stored, string shown)
    {
        using var c = new Contest(storedName: stored);
        c.ClickStart();
        Assert.Equal(shown, c.Player.Tag!.NameText!.Value);
        Assert.Equal(shown, c.Player.Name);
    }

    [Fact]
    public void A_name_too_long_for_the_tag_ends_in_an_ellipsis()
    {
        const string longName = "Bartholomew-Maximilian";
        using var c = new Contest(storedName: longName);
        c.ClickStart();
        string tag = c.Player.Tag!.NameText!.Value;
        Assert.EndsWith(NameLabel.ELLIPSIS, tag);
        Assert.StartsWith(tag[..^1].TrimEnd(), longName);
        Assert.True(tag.Length < longName.Length);
    }

    // Each case: drivers as "finished:order:distance", the expected ranking by driver index.
    [Theory]
    [InlineData(new[] { "n:0:30", "n:0:10", "n:0:20", "n:0:40" }, new[] { 1, 2, 0, 3 })]
    [InlineData(new[] { "n:0:5", "y:2:0", "n:0:1", "y:1:0" }, new[] { 3, 1, 2, 0 })]
    [InlineData(new[] { "n:0:12", "n:0:12", "y:1:0", "n:0:3" }, new[] { 2, 3, 0, 1 })]
    [InlineData(new[] { "y:1:0" }, new[] { 0 })]
    public void Results_put_finishers_first_in_crossing_order_then_the_nearest(string[] drivers, int[] expected)
    {
        var entries = drivers.Select((d, i) =>
        {
            var p = d.Split(':');
            return new ContestEntry { Name = "D" + i, Order = i, IsLocalPlayer = i == 0, Finished = p[0] == "y", FinishOrder = int.Parse(p[1]), Distance = float.Parse(p[2]) };
        }).ToList();
        // In the second case drivers 3 and 1 crossed first and second, then driver 2 has 1 m left
        // and driver 0 has 5 m, which gives 3, 1, 2, 0. In the third, drivers 0 and 1 tie at 12 m
        // and keep their driver order.
        var records = ContestMgr.RankRecords(entries);
        Assert.Equal(expected.Select(i => "D" + i), records.Select(r => r.Name));
        Assert.Equal(Enumerable.Range(1, drivers.Length), records.Select(r => r.Rank));
        Assert.Equal(expected.Select(i => i == 0), records.Select(r => r.IsLocalPlayer));
        // Each row carries what the results show beside the name: finished, or the metres left.
        Assert.Equal(expected.Select(i => (entries[i].Finished, entries[i].Distance)), records.Select(r => (r.Finished, r.DistanceToGo)));
    }

    [Fact]
    public void The_start_screen_shows_all_four_cars_whole_and_the_results_say_how_far_each_had_to_go()
    {
        using var c = new Contest();
        c.Host.RunSeconds(1.5f);
        var cam = MainCamera.Instance!.Camera!;
        foreach (var e in c.Mgr.Entries)
            foreach (float side in new[] { -0.8f, 0.8f })
            {
                // The points 0.8 m to either side span 1.6 m, wider than the car, so a car that
                // passes has some margin.
                var p = cam.WorldToScreenPoint(e.Car!.Transform.Position + e.Car.Transform.Right * side);
                // Z is checked too, because a point behind the camera can still project to an x
                // within the screen.
                Assert.True(p.Z > 0f && p.X >= 0f && p.X <= Tabletop.Engine.Screen.Width, $"{e.Name}'s side at {p.X:0} px is off the {Tabletop.Engine.Screen.Width} px screen");
            }

        var end = c.EndUI;
        // Hand-made rows cover both texts: a finished driver, and 12.345 m, which must be shown
        // with one decimal as 12.3.
        var rows = new List<PlayerRankUnitData>
        {
            new(1, "Ann", false) { Finished = true },
            new(2, "Bo", true) { DistanceToGo = 12.345f },
        };
        end.SceneObject.SetActive(true);
        end.Init(rows);
        var texts = end.SceneObject.GetComponentsInChildren<PlayerRankUnit>().Select(u => u.DistanceText!.Value).ToList();
        Assert.Contains("finished", texts);
        Assert.Contains("12.3 m to go", texts);
    }
}

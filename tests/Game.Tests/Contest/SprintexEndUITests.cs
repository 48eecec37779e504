/*
 * Drives the contest's end screen on a headless host whose frames are stepped by hand, so that row
 * visibility, slide timing and the delayed continue button can be checked against simulated time.
 * Each screen test opens a host and a content scope, spawns the screen and steps one frame before
 * it calls Init or clicks. Tests that capture the log start doing so before the spawn and expect
 * it to hold no problems at the end. The two JSON tests need no host, since they look only at the
 * text a record turns into.
 */
using System.Text.Json;
using Tabletop.Engine.UI;
using Zelk.Event;

namespace Tabletop.Game.Tests.Contests;

public class SprintexEndUITests
{
    [Fact]
    public void Three_records_slide_in_one_after_another_hide_the_other_rows_and_continue_appears_after_a_second()
    {
        using var host = new HeadlessHost(1f / 100f);
        using var content = new LaunchFixture.ContentScope();
        using var log = Log.Capture();
        var ui = ContestFixture.SpawnEndUI();
        host.Step();

        ui.Init(ContestFixture.Records(3));
        // The number of rows does not follow the number of records: rows without a record are
        // inactive but still exist, so the stacking check below can read all their positions.
        Assert.Equal(SprintexEndUI.ROW_COUNT, ui.Units.Count);
        Assert.Equal(new[] { true, true, true, false, false }, ui.Units.Select(u => u.SceneObject.ActiveSelf));
        // The rows stack downwards under their root.
        var ys = ui.Units.Select(u => ((RectTransform)u.Transform).AnchoredPosition.Y).ToArray();
        for (int i = 1; i < ys.Length; i++) Assert.True(ys[i] < ys[i - 1] - 60f);

        // Init leaves each used row at the start of its slide, so the resting place is worked out
        // by adding the slide distance. This must be read before the next frame, because row 0 has
        // no delay and starts moving at once.
        float rest = ui.Units[0].Root!.AnchoredPosition.X + PlayerRankUnit.SLIDE_DISTANCE;
        float X(int row) => ui.Units[row].Root!.AnchoredPosition.X;
        // Half a unit past the starting place counts as moving, so float rounding is not mistaken
        // for a start.
        bool Moved(int row) => X(row) > rest - PlayerRankUnit.SLIDE_DISTANCE + 0.5f;
        Assert.All(Enumerable.Range(0, 3), i => Assert.Equal(rest - PlayerRankUnit.SLIDE_DISTANCE, X(i), 3));

        // Each row waits i x 0.2 s before it starts to move.
        var starts = new float?[3];
        bool continueSeen = false;
        float continueAt = -1f;
        // 160 frames of 0.01 s cover 1.6 s, well past the end of the last slide at 0.4 + 0.6 = 1.0
        // s and the continue button at about one second.
        for (int f = 1; f <= 160; f++)
        {
            host.Step();
            float t = f * host.FrameDelta;
            // A start time is written only while it is still null, so it keeps the first frame in
            // which the row had moved.
            for (int i = 0; i < 3; i++) if (starts[i] is null && Moved(i)) starts[i] = t;
            if (!continueSeen && ui.ContinueButton!.SceneObject.ActiveSelf) { continueSeen = true; continueAt = t; }
        }
        Assert.InRange(starts[0]!.Value, 0f, 0.015f);
        // Row 1 is due at 1 x 0.2 = 0.2 s; the upper bound allows one and a half frames for the
        // step on which the movement first shows.
        Assert.InRange(starts[1]!.Value, 0.2f, 0.215f);
        Assert.InRange(starts[2]!.Value, 0.4f, 0.415f);
        // The slide takes 0.6 s and ends where the row rests.
        Assert.All(Enumerable.Range(0, 3), i => Assert.Equal(rest, X(i), 3));
        // The lower bound sits half a frame under one second, so rounding in the summed frame
        // times cannot fail the test.
        Assert.InRange(continueAt, 0.995f, 1.015f);
        Assert.Empty(log.Problems);
    }

    [Fact]
    public void Only_five_rows_are_made_and_a_second_Init_reuses_them()
    {
        using var host = new HeadlessHost();
        using var content = new LaunchFixture.ContentScope();
        var ui = ContestFixture.SpawnEndUI();
        host.Step();
        // Seven records are more than the rows can hold: the first five are shown in order and the
        // last two are dropped.
        ui.Init(ContestFixture.Records(7));
        var rows = ui.Units.ToArray();
        Assert.Equal(5, rows.Length);
        Assert.All(rows, r => Assert.True(r.SceneObject.ActiveSelf));
        Assert.Equal("Driver 5", rows[4].NameText!.Value);

        // At 0.3 s row 0 is halfway through its slide, row 1 is 0.1 s into its own and row 2 is
        // still waiting, so the second Init interrupts rows in each of these states.
        host.RunSeconds(0.3f);
        ui.Init(ContestFixture.Records(2));
        Assert.Equal(rows, ui.Units);
        Assert.Equal(new[] { true, true, false, false, false }, ui.Units.Select(u => u.SceneObject.ActiveSelf));
        // A slide cut short by the new list still ends at the row's resting place.
        host.RunSeconds(1.2f);
        Assert.Equal(ui.Units[0].Root!.AnchoredPosition.X, ui.Units[1].Root!.AnchoredPosition.X, 3);
        // Row 4 was still inside its 0.8 s delay when the second Init hid it, yet it too has to
        // end at the resting place and not at the start of a slide.
        Assert.Equal(rows[4].Root!.AnchoredPosition.X, ui.Units[0].Root!.AnchoredPosition.X, 3);
    }

    [Fact]
    public void Showing_the_list_again_within_the_second_keeps_continue_hidden_for_a_full_second()
    {
        using var host = new HeadlessHost(1f / 100f);
        using var content = new LaunchFixture.ContentScope();
        var ui = ContestFixture.SpawnEndUI();
        host.Step();
        ui.Init(ContestFixture.Records(3));
        host.RunSeconds(0.6f);
        ui.Init(ContestFixture.Records(4));
        // This is 1.5 s after the first Init but only 0.9 s after the second. A timer left running
        // from the first call would have shown the button at 1.0 s; the next 0.15 s brings the
        // second one to 1.05 s.
        host.RunSeconds(0.9f);
        Assert.False(ui.ContinueButton!.SceneObject.ActiveSelf);
        host.RunSeconds(0.15f);
        Assert.True(ui.ContinueButton.SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)]
    [InlineData(3, false)]
    [InlineData(4, false)]
    [InlineData(5, true)]
    public void A_row_shows_a_medal_up_to_rank_three_and_a_number_from_four_on(int rank, bool local)
    {
        using var host = new HeadlessHost();
        using var content = new LaunchFixture.ContentScope();
        var ui = ContestFixture.SpawnEndUI();
        host.Step();
        // A single record always lands in row 0, so a rank of 5 here shows that the medal or
        // number comes from the record and not from the row's index.
        ui.Init(new List<PlayerRankUnitData> { new(rank, "Brinna", local) });
        var row = ui.Units[0];
        Assert.Equal(local, row.PlayerBg!.ActiveSelf);
        Assert.Equal(!local, row.NormalBg!.ActiveSelf);
        Assert.Equal("Brinna", row.NameText!.Value);
        if (rank <= 3)
        {
            Assert.True(row.RankImage!.SceneObject.ActiveSelf);
            Assert.False(row.RankNumText!.SceneObject.ActiveSelf);
            Assert.Equal($"rank_{rank}", row.RankImage.Sprite!.AssetName);
            // The image takes the size of its sprite, so medals of different sizes are not
            // stretched into one frame.
            Assert.Equal(row.RankImage.Sprite.NaturalSize, row.RankImage.RectTransform!.SizeDelta);
        }
        else
        {
            Assert.False(row.RankImage!.SceneObject.ActiveSelf);
            Assert.True(row.RankNumText!.SceneObject.ActiveSelf);
            Assert.Equal($"{rank}.", row.RankNumText.Value);
        }
    }

    [Fact]
    public void Continue_sends_its_event_through_the_templates_button()
    {
        using var host = new HeadlessHost();
        using var content = new LaunchFixture.ContentScope();
        using var log = Log.Capture();
        var ui = ContestFixture.SpawnEndUI();
        host.Step();
        int heard = 0;
        var listener = new EventListener();
        listener.ListenForEvent((int)EGameEventTypes.ON_CLICK_SPRINTEX_END_UI_CONTINUE, data => { Assert.Null(data); heard++; return null; });
        ui.ContinueButton!.OnClick.Invoke();
        Assert.Equal(1, heard);
        Assert.Empty(log.Problems);
        listener.Destroy();
    }

    [Fact]
    public void The_continue_timer_outliving_its_screen_touches_nothing()
    {
        using var host = new HeadlessHost();
        using var content = new LaunchFixture.ContentScope();
        using var log = Log.Capture();
        var ui = ContestFixture.SpawnEndUI();
        host.Step();
        ui.Init(ContestFixture.Records(2));
        // Init has started the one-second wait for the continue button; the 1.5 s that follow
        // carry the clock past its end with the screen already gone.
        EngineObject.Destroy(ui.SceneObject);
        host.RunSeconds(1.5f);
        Assert.Empty(log.Problems);
    }

    [Theory]
    [InlineData(1, "Brinna", false, """{"Rank":1,"Name":"Brinna","IsLocalPlayer":false}""")]
    [InlineData(4, "You", true, """{"Rank":4,"Name":"You","IsLocalPlayer":true}""")]
    public void A_record_reads_as_JSON_with_its_three_keys(int rank, string name, bool local, string json)
    {
        // The whole text is compared, so key order and the absence of spaces matter as well as the
        // values.
        Assert.Equal(json, new PlayerRankUnitData(rank, name, local).ToString());
    }

    [Fact]
    public void A_name_with_quotes_still_makes_valid_JSON()
    {
        var text = new PlayerRankUnitData(2, "Mo \"Speedy\" \\ Lu", false).ToString();
        using var doc = JsonDocument.Parse(text);
        Assert.Equal(new[] { "Rank", "Name", "IsLocalPlayer" }, doc.RootElement.EnumerateObject().Select(p => p.Name));
        Assert.Equal("Mo \"Speedy\" \\ Lu", doc.RootElement.GetProperty("Name").GetString());
    }
}

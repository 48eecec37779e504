namespace Tabletop.Game.Tests.Shell;

public class LevelSelectTests
{
    static readonly DateTime Day = new(2027, 1, 3, 10, 0, 0, DateTimeKind.Utc);

    /// <summary>A player at level 5 with records for levels 1 to 3 (level 4 won before records were kept).</summary>
    static void AtLevel5(PlayerDataMgr d)
    {
        d.MapLevel = 5;
        LevelRecords.Submit(1, 3, 1, 4, Day);
        LevelRecords.Submit(2, 2, 4, 3, Day);
        LevelRecords.Submit(3, 1, 5, 0, Day);
        Store.Flush();
    }

    [Fact]
    public void The_cards_show_records_locks_the_next_level_and_a_locked_endless_card()
    {
        using var f = new ShellFixture(AtLevel5);
        f.Keys(Key.Down, Key.Enter);
        Assert.Equal(GameShell.Screen.LevelSelect, f.Shell.Current);
        Assert.False(f.S.IsOpen(Consts.UI.TitleUI));
        var cards = f.Select.Cards;
        Assert.Equal(Consts.MainGame.TOTAL_LEVEL + 1, cards.Count);

        Assert.Equal("1", cards[0].m_numberTxt!.Value);
        Assert.Equal("First Flick", cards[0].m_nameTxt!.Value);
        Assert.Equal("Best: 1 move", cards[0].m_infoTxt!.Value);
        Assert.Equal("4", cards[0].m_coinsTxt!.Value);
        Assert.Equal("Best: 4 moves", cards[1].m_infoTxt!.Value);
        // Stars: as many filled as the best, the rest empty.
        Assert.Equal(new[] { "star", "star", "star_empty" }, cards[1].m_stars.Select(s => s.Sprite!.AssetName));
        Assert.Equal(new[] { "star", "star_empty", "star_empty" }, cards[2].m_stars.Select(s => s.Sprite!.AssetName));
        // Level 4 was won (the stored level is past it) but has no record: no stars, no coins.
        Assert.Equal("Not won yet", cards[3].m_infoTxt!.Value);
        Assert.False(cards[3].Locked);
        Assert.False(cards[3].m_coinsRoot!.ActiveSelf);

        Assert.True(cards[4].IsNext);
        Assert.True(cards[4].m_nextRoot!.ActiveSelf);
        Assert.False(cards[4].Locked);
        for (int i = 5; i < Consts.MainGame.TOTAL_LEVEL; i++)
        {
            Assert.True(cards[i].Locked, $"card {i + 1}");
            Assert.False(cards[i].Button!.Interactable);
            Assert.True(cards[i].m_lockRoot!.ActiveSelf);
        }
        Assert.True(cards[^1].Locked);
        Assert.Equal("Endless", cards[^1].m_nameTxt!.Value);
        // Every level has a short name of its own.
        Assert.Equal(Consts.MainGame.TOTAL_LEVEL, cards.Take(Consts.MainGame.TOTAL_LEVEL).Select(c => c.m_nameTxt!.Value).Where(n => n.Length > 0).Distinct().Count());
        // The focus starts on the next level's card.
        Assert.Same(cards[4].Button, f.Select.m_menu!.Focused);
    }

    [Fact]
    public void A_locked_card_does_nothing_and_the_focus_passes_over_it()
    {
        using var f = new ShellFixture(AtLevel5);
        f.Keys(Key.Down, Key.Enter);
        f.Click(f.Select.Cards[8]);
        Assert.Equal(GameShell.Screen.LevelSelect, f.Shell.Current);
        Assert.True(f.Session.IsHeld);
        // The pointer on a locked card does not take the focus, and the keys pass over locked cards: down from the
        // next level's card leads to the endless card's row only if it were open; it is not, so the focus stays.
        Assert.Same(f.Select.Cards[4].Button, f.Select.m_menu!.Focused);
        f.Key(Key.Down);
        Assert.Same(f.Select.Cards[4].Button, f.Select.m_menu!.Focused);
        f.Key(Key.Left);
        Assert.Same(f.Select.Cards[3].Button, f.Select.m_menu!.Focused);
    }

    [Fact]
    public void Esc_and_back_return_to_the_title()
    {
        using var f = new ShellFixture(AtLevel5);
        f.Keys(Key.Down, Key.Enter);
        f.Key(Key.Escape);
        Assert.Equal(GameShell.Screen.Title, f.Shell.Current);
        Assert.True(f.S.IsOpen(Consts.UI.TitleUI));
        f.S.Host.RunSeconds(1f);
        f.Keys(Key.Down, Key.Enter);
        f.Click(f.Select.m_backButton!);
        Assert.True(f.S.IsOpen(Consts.UI.TitleUI));
        Assert.False(f.S.IsOpen(Consts.UI.LevelSelectUI));
    }

    [Fact]
    public void Winning_a_replayed_level_keeps_the_stored_level_and_records_the_better_result_then_plays_the_next()
    {
        using var f = new ShellFixture(AtLevel5);
        f.Keys(Key.Down, Key.Enter);
        // Level 1's card with the pointer: its record is 3 stars in one move.
        f.Click(f.Select.Cards[0]);
        Assert.Equal("MapLevel1", f.Session.CurrentMap!.Name);
        f.S.Until(() => f.S.IsOpen(Consts.UI.MapMoveUI), 7f, "the banner after the camera intro");
        Assert.Equal("Level 1", ((MapMoveUI)f.S.Windows.Loaded[Consts.UI.MapMoveUI]).m_levelTxt!.Value);
        f.S.TouchStart();
        f.S.Launch(0.5f);
        f.S.UntilMoveEnds();
        Assert.Equal(GameState.Finish, f.Session.State);
        Assert.Equal(5, f.S.Data.MapLevel);
        Assert.False(f.Session.LastRecord.NewBest);
        Assert.Equal(1, LevelRecords.Read(1).Moves);
        // The coins still count.
        Assert.Equal(f.Session.GetCoin * Consts.MainGame.COIN_SCALE, f.S.Data.Coin);
        f.S.ClickFinishButton();
        f.S.Until(() => f.Session.CurrentMap is { Name: "MapLevel2" }, 3f, "level 2");
        Assert.Equal(5, f.S.Data.MapLevel);
        Assert.Equal(2, f.Session.LevelNumber);
    }

    [Fact]
    public void From_the_pause_menu_a_card_leaves_the_level_for_the_chosen_one_and_esc_goes_back_to_the_pause_menu()
    {
        using var f = new ShellFixture(AtLevel5);
        f.PlayFromTitle();
        Assert.Equal("MapLevel5", f.Session.CurrentMap!.Name);
        f.Key(Key.Escape);
        f.Keys(Key.Down, Key.Down, Key.Enter);
        Assert.Equal(GameShell.Screen.LevelSelect, f.Shell.Current);
        // Still paused underneath.
        Assert.True(GamePause.IsPaused);
        f.Key(Key.Escape);
        Assert.Equal(GameShell.Screen.Paused, f.Shell.Current);
        Assert.True(f.S.IsOpen(Consts.UI.PauseUI));

        f.Keys(Key.Enter);
        Assert.False(GamePause.IsPaused);
        f.Key(Key.Escape);
        f.Keys(Key.Down, Key.Down, Key.Enter);
        // The focus starts on the level being played; left twice is level 3.
        Assert.Same(f.Select.Cards[4].Button, f.Select.m_menu!.Focused);
        f.Keys(Key.Left, Key.Left, Key.Enter);
        f.UntilRebuilt();
        Assert.Equal("MapLevel3", f.Session.CurrentMap!.Name);
        Assert.False(GamePause.IsPaused);
        Assert.Equal(5, f.S.Data.MapLevel);
    }

    [Fact]
    public void Past_the_last_level_the_endless_card_plays_the_random_levels()
    {
        using var f = new ShellFixture(d => d.MapLevel = 19);
        f.Keys(Key.Down, Key.Enter);
        var endless = f.Select.Cards[^1];
        Assert.False(endless.Locked);
        Assert.True(endless.IsNext);
        Assert.Same(endless.Button, f.Select.m_menu!.Focused);
        f.Key(Key.Enter);
        Assert.InRange(f.Session.PlayedLevel, 2, Consts.MainGame.TOTAL_LEVEL);
        Assert.NotEqual(-1, f.Session.LastLoadMapIdx);
        Assert.Equal(19, f.Session.LevelNumber);
    }

    [Fact]
    public void The_grid_scrolls_to_keep_the_focused_card_in_view_and_an_open_select_allocates_nothing()
    {
        using var f = new ShellFixture(d => d.MapLevel = 19);
        f.Keys(Key.Down, Key.Enter);
        var content = f.Select.m_content!;
        // The endless card is the last: the grid is scrolled down to it.
        float scrolled = content.AnchoredPosition.Y;
        Assert.True(scrolled > 0f, "the grid did not scroll to the last card");
        for (int i = 0; i < 6; i++) f.Key(Key.Up);
        Assert.True(content.AnchoredPosition.Y < scrolled);
        var viewport = f.Select.m_viewport!;
        var focused = (Tabletop.Engine.UI.RectTransform)f.Select.m_menu!.Focused!.Transform;
        var c = focused.ScreenCentre();
        var v = viewport.ScreenCentre();
        Assert.InRange(c.Y, v.Y - viewport.Rect.W / 2f, v.Y + viewport.Rect.W / 2f);

        f.S.Host.Run(20);
        Assert.Equal(0, Allocations.Steady(() => f.S.Host.Run(60)));
        Assert.Equal(0, Allocations.Steady(() => { f.Key(Key.Down); f.Key(Key.Up); f.Key(Key.Right); f.Key(Key.Left); }));
    }
}

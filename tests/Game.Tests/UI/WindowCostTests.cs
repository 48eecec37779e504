/*
 * Guards the cost of showing, hiding and replaying windows once they are loaded: no allocated
 * bytes and no objects created, destroyed or switched. Each test first does the work once, since
 * loading may allocate, and only then takes its measurements. Snapshot records the object tree
 * before and after, and Allocations.Steady gives the bytes used by the repeated action.
 */
namespace Tabletop.Game.Tests.UI;

public class WindowCostTests
{
    /// <summary>
    /// The windows that the first test shows and hides together, each loaded through the same
    /// manager.
    /// </summary>
    static readonly string[] Windows = { Consts.UI.MapMoveUI, Consts.UI.CommonStartUI, Consts.UI.MainHUD, Consts.UI.FinishUI, Consts.UI.LevelProgressUI, "CommonAddScoreAnimUI" };

    /// <summary>Every object under the canvas with its own active flag, in tree order.</summary>
    static List<(SceneObject Object, bool Active)> Snapshot(Transform root)
    {
        var all = new List<(SceneObject, bool)>();
        // Records a parent before its children and the children in their order. Comparing two
        // lists therefore finds a missing, added or moved object as well as a changed flag.
        void Walk(Transform t)
        {
            all.Add((t.SceneObject, t.SceneObject.ActiveSelf));
            for (int i = 0; i < t.Children.Count; i++) Walk(t.Children[i]);
        }
        Walk(root);
        return all;
    }

    [Fact]
    public void Showing_and_hiding_allocates_nothing_and_creates_destroys_or_switches_no_object()
    {
        using var f = new WindowFixture();
        // The first show loads each window: that is the one moment a window is created.
        foreach (var name in Windows) f.Show<UIWindow>(name);
        foreach (var name in Windows) f.Mgr.CloseUI(name);
        f.Host.Step();
        var canvas = f.Mgr.UICavas!.Transform;
        var before = Snapshot(canvas);
        // Inactive windows are counted too, so a second copy made by a later show would be noticed
        // even if it were hidden.
        int windows = GameLoop.FindAll<UIWindow>(includeInactive: true).Count;
        int tweens = 0;
        // Tweens are totalled over the objects of the snapshot, to show that showing and hiding
        // leaves none behind.
        foreach (var (o, _) in before) tweens += Tween.CountOf(o.Transform);

        long bytes = Allocations.Steady(() =>
        {
            for (int round = 0; round < 20; round++)
            {
                // Calls the manager directly and not the fixture's Show, so only the manager's own
                // work is measured. One run is 20 rounds of six windows, or 120 shows and 120
                // closes.
                for (int i = 0; i < Windows.Length; i++) f.Mgr.ShowUI<UIWindow>(Windows[i]);
                for (int i = 0; i < Windows.Length; i++) f.Mgr.CloseUI(Windows[i]);
            }
        });
        f.Host.Step();

        Assert.Equal(0, bytes);
        Assert.Equal(before, Snapshot(canvas));
        Assert.Equal(windows, GameLoop.FindAll<UIWindow>(includeInactive: true).Count);
        int after = 0;
        foreach (var (o, _) in before) after += Tween.CountOf(o.Transform);
        Assert.Equal(tweens, after);
        Assert.Empty(f.Log.Problems);
    }

    [Fact]
    public void A_shown_window_stays_the_same_objects_through_many_cycles_and_only_its_root_changes_layer()
    {
        using var f = new WindowFixture();
        var finish = f.Show<FinishUI>(Consts.UI.FinishUI);
        finish.Init(true, 300, 3);
        // The finish screen has to come to rest first, or its own animation would change flags
        // between the two snapshots.
        f.Host.RunSeconds(2.7f);
        var before = Snapshot(finish.Transform);
        var layers = before.Select(e => e.Object.Layer).ToArray();

        for (int i = 0; i < 5; i++)
        {
            f.Mgr.CloseUI(Consts.UI.FinishUI);
            // Closing puts the window's root on the HideUI layer and leaves the objects' active
            // flags alone.
            Assert.Equal(Layers.NameToLayer("HideUI"), finish.SceneObject.Layer);
            f.Host.Step();
            f.Show<FinishUI>(Consts.UI.FinishUI);
            f.Host.Step();
        }

        var after = Snapshot(finish.Transform);
        Assert.Equal(before, after);
        // Showing has to give the root its former layer back, while the layers below it must never
        // have stayed changed.
        Assert.Equal(layers, after.Select(e => e.Object.Layer).ToArray());
        // The stars it showed are still shown: hiding resets nothing of the window's own.
        Assert.Equal(3, finish.m_stars.Count(s => s.SceneObject.ActiveSelf && s.m_starImg!.SceneObject.ActiveSelf));
    }

    [Fact]
    public void A_level_end_played_again_with_the_HUD_the_moves_left_display_and_three_stars_allocates_nothing()
    {
        using var f = new WindowFixture();
        var hud = f.Show<MainHUD>(Consts.UI.MainHUD);
        var finish = f.Show<FinishUI>(Consts.UI.FinishUI);
        var moves = Resources.Spawn("UI/VehicleMoveShowUI")!.GetComponent<VehicleMoveShowUI>()!;
        void Play()
        {
            hud.Init();
            moves.Play(4);
            finish.Init(true, 700, 3);
            f.Host.RunSeconds(2.7f);
        }
        // The first run is left out of the measurement, since it may load or grow things that
        // later runs reuse.
        Play();

        // The measured action includes the 2.7 s of frames after the calls, so the animations must
        // not allocate either.
        long bytes = Allocations.Steady(Play);

        Assert.Equal(0, bytes);
        Assert.Equal("700", finish.m_coinTxt!.Value);
        Assert.Equal(3, finish.m_stars.Count(s => s.SceneObject.ActiveSelf && s.m_starImg!.SceneObject.ActiveSelf));
        Assert.Empty(f.Log.Problems);
    }
}

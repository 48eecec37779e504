/*
 * Checks how PlayerNameMgr loads and picks names and flags, and how name tags and NameLabel
 * display them. The manager is reached through its singleton, and several tests rely on finding it
 * uninitialised after creating a HeadlessHost. Init must succeed before picks return names; until
 * then each slot is null. ContestFixture.Text supplies made-up lists, and captured logs show which
 * cases warn or report an error.
 */
using Tabletop.Engine.UI;
using Zelk;

namespace Tabletop.Game.Tests.Contests;

public class PlayerNameTests
{
    /// <summary>
    /// The order matters: the test atlas is filled in this order and FlagCodes must return the same
    /// sequence.
    /// </summary>
    static readonly string[] s_codes = { "ame", "deu", "eng", "fra", "ita", "jpn", "pra", "rou", "swe", "tha", "twn" };

    [Fact]
    public void Before_Init_every_picked_name_is_unset()
    {
        using var host = new HeadlessHost();
        using var content = new LaunchFixture.ContentScope();
        var names = Singleton<PlayerNameMgr>.Instance.PickRandomNames(3);
        Assert.Equal(3, names.Length);
        Assert.All(names, Assert.Null);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(-2, 0)]
    [InlineData(5, 5)]
    public void Asking_for_none_or_fewer_gives_an_empty_array(int asked, int length)
    {
        using var host = new HeadlessHost();
        using var content = new LaunchFixture.ContentScope();
        using var log = Log.Capture();
        var mgr = Singleton<PlayerNameMgr>.Instance;
        mgr.Init();
        Assert.Equal(length, mgr.PickRandomNames(asked).Length);
        // A negative request is reported with one warning, while asking for zero is valid and
        // silent.
        Assert.Equal(asked < 0 ? 1 : 0, log.Of(LogLevel.Warning).Count());
    }

    [Fact]
    public void Names_are_split_at_every_comma_and_trimmed_when_picked()
    {
        using var host = new HeadlessHost(seed: 7);
        using var text = new ContestFixture.Text(PlayerNameMgr.NAME_RESOURCE, " Brinna ,\n\tCalvo\r\n,,Dessaly");
        var mgr = Singleton<PlayerNameMgr>.Instance;
        // Init keeps the pieces as written, spaces and line breaks included; trimming happens at
        // picking, which is why the two checks below expect different strings.
        mgr.Init();
        // Empty pieces are kept as names too.
        Assert.Equal(new[] { " Brinna ", "\n\tCalvo\r\n", "", "Dessaly" }, mgr.Names);
        // With four names, the chance that a given one is missing from 400 uniform picks is
        // (3/4)^400, about 1e-50.
        var picked = mgr.PickRandomNames(400);
        Assert.All(picked, n => Assert.Contains(n, new[] { "Brinna", "Calvo", "", "Dessaly" }));
        // Uniform with repeats: every name turns up.
        Assert.Equal(4, picked.Distinct().Count());
    }

    [Fact]
    public void Init_loads_once_and_a_missing_resource_leaves_the_names_unset()
    {
        using var host = new HeadlessHost();
        // The null text makes the resource missing: Init logs one error and the picks stay null.
        using (var missing = new ContestFixture.Text(PlayerNameMgr.NAME_RESOURCE, null))
        {
            using var log = Log.Capture();
            Singleton<PlayerNameMgr>.Instance.Init();
            Assert.Single(log.Of(LogLevel.Error), e => e.Message.Contains("\"RandomName\""));
            Assert.All(Singleton<PlayerNameMgr>.Instance.PickRandomNames(2), Assert.Null);
        }
        // The failed attempt above does not count as loaded, so this Init still takes "Akko".
        using (var first = new ContestFixture.Text(PlayerNameMgr.NAME_RESOURCE, "Akko"))
            Singleton<PlayerNameMgr>.Instance.Init();
        // Init has succeeded by now, so it must keep "Akko" and ignore this list.
        using (var second = new ContestFixture.Text(PlayerNameMgr.NAME_RESOURCE, "Bexley"))
            Singleton<PlayerNameMgr>.Instance.Init();
        Assert.Equal(new[] { "Akko" }, Singleton<PlayerNameMgr>.Instance.Names);
    }

    [Fact]
    public void The_name_list_holds_at_least_forty_names()
    {
        using var content = new LaunchFixture.ContentScope();
        var text = Resources.LoadText(PlayerNameMgr.NAME_RESOURCE);
        Assert.NotNull(text);
        // Trimmed before the checks, so two entries that differ only in surrounding spaces count
        // as duplicates.
        var names = text!.Split(',').Select(n => n.Trim()).ToList();
        Assert.All(names, n => Assert.False(string.IsNullOrEmpty(n)));
        Assert.True(names.Count >= 40, $"only {names.Count} names");
        Assert.Equal(names.Count, names.Distinct().Count());
    }

    [Fact]
    public void Flags_come_from_the_scenes_atlas_and_cover_the_eleven_codes()
    {
        using var host = new HeadlessHost(seed: 3);
        var atlas = new SpriteAtlas("TestFlags");
        // The sprites carry the "flag_" prefix, while FlagCodes lists them without it.
        foreach (var code in s_codes) atlas.Add(UiPictures.Flags.GetSprite("flag_" + code)!);
        var holder = new SceneObject("Atlases").AddComponent<AtlasMgr>();
        holder.FlagAtlas = atlas;
        var mgr = Singleton<PlayerNameMgr>.Instance;
        Assert.Equal(s_codes, mgr.FlagCodes);
        // If picks are uniform, a given flag is missed in 500 tries with a chance of (10/11)^500,
        // about 2e-21.
        var seen = Enumerable.Range(0, 500).Select(_ => mgr.PickRandomFlag()!.AssetName).ToHashSet();
        Assert.Equal(s_codes.Select(c => "flag_" + c).ToHashSet(), seen);
    }

    [Fact]
    public void Without_an_atlas_holder_the_built_in_flags_are_used_and_that_is_said_once()
    {
        using var host = new HeadlessHost();
        using var log = Log.Capture();
        var mgr = Singleton<PlayerNameMgr>.Instance;
        Assert.NotNull(mgr.PickRandomFlag());
        // The second call is needed to show that the warning is not repeated.
        Assert.NotNull(mgr.PickRandomFlag());
        Assert.Single(log.Of(LogLevel.Warning));
    }

    [Fact]
    public void A_name_tag_shows_its_name_and_a_flag_and_turns_with_the_camera()
    {
        using var host = new HeadlessHost();
        using var content = new LaunchFixture.ContentScope();
        using var log = Log.Capture();
        new SceneObject("Atlases").AddComponent<AtlasMgr>();
        var cam = new SceneObject("Main Camera").AddComponent<Tabletop.Engine.Camera>();
        new SceneObject("Rig").AddComponent<MainCamera>().Configure(cam, null, null, null, null, null);
        var tag = Resources.Spawn(ContestFixture.NAME_TAG)!.GetComponent<PlayerNameUI>()!;
        host.Step();
        tag.Init("Corvin");
        Assert.Equal("Corvin", tag.NameText!.Value);
        Assert.StartsWith("flag_", tag.Flag!.Sprite!.AssetName);
        cam.Transform.EulerAngles = new Vector3(25, 40, 0);
        host.Step();
        // The tag must point the same way as the camera, not back towards it. The small tolerance
        // covers float rounding in the rotation.
        Assert.True(Vector3.Distance(cam.Transform.Forward, tag.Transform.Forward) < 1e-4f);
        Assert.Empty(log.Problems);
    }

    [Theory]
    [InlineData("Juna", "Juna")]
    [InlineData("Vantoberly Quintessa-Marigold", null)]
    [InlineData("WWWWWWWWWWWWWWWWWWWWWWWW", null)]
    public void A_name_too_wide_for_its_tag_is_cut_with_an_ellipsis(string name, string? shown)
    {
        using var host = new HeadlessHost();
        using var content = new LaunchFixture.ContentScope();
        new SceneObject("Atlases").AddComponent<AtlasMgr>();
        var tag = Resources.Spawn(ContestFixture.NAME_TAG)!.GetComponent<PlayerNameUI>()!;
        host.Step();
        tag.Init(name);
        var label = tag.NameText!;
        // A null shown means the name must be cut. Where the cut falls depends on text widths, so
        // the checks below test its properties instead of an exact string.
        if (shown is not null) { Assert.Equal(shown, label.Value); return; }
        Assert.EndsWith(NameLabel.ELLIPSIS, label.Value);
        Assert.StartsWith(label.Value[..^1], name);
        // Rules out a label cut down to almost nothing, which would pass the prefix and width
        // checks.
        Assert.True(label.Value.Length > 3, label.Value);
        Assert.True(label.PreferredWidth <= label.RectTransform!.Size.X, $"{label.PreferredWidth} > {label.RectTransform.Size.X}");
    }

    /// <summary>
    /// Null, empty and blank names become "You"; other names are trimmed. The method takes just the
    /// string, so no host is needed.
    /// </summary>
    [Theory]
    [InlineData(null, "You")]
    [InlineData("", "You")]
    [InlineData("   ", "You")]
    [InlineData(" Mosie ", "Mosie")]
    public void A_blank_player_name_reads_as_You(string? stored, string shown) =>
        Assert.Equal(shown, NameLabel.PlayerDisplayName(stored));
}

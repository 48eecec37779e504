/*
 * Pins the numbers and strings that the game uses as plain values: event identifiers, session
 * states, and the constants that name resources, windows, layers and tags. The first class needs
 * no scene or host, because it reads the enums and the Consts tables directly or by reflection.
 * The second class starts a headless host in each test and checks how MainGameMgr.Instance follows
 * the manager component as it is added and destroyed.
 */
namespace Tabletop.Game.Tests.Game;

public class VocabularyTests
{
    [Fact]
    public void Event_identifiers_are_numbered_0_to_15_in_order()
    {
        // Position is the expected number: ON_VEHICLE_STOP is seventh in the list, so it must have
        // the value 6.
        string[] expected =
        {
            "ON_PLAYER_NAME_CHANGE", "ON_CLICK_SPRINTEX_END_UI_CONTINUE", "ON_CLICK_SPRINTEX_START_UI_START",
            "ON_FINISH_UI_CLICK_NEXT_BTN", "ON_TAP_COMMON_START_UI", "ON_BICYCLE_JUMP", "ON_VEHICLE_STOP",
            "ON_PLAYER_VEHICLE_MOVE", "ON_PLAYER_VEHICLE_STOP", "ON_VEHICLE_DROP_OFF", "ON_MAP_MOVE_UI_ANIM_FINISH",
            "ON_GET_COIN", "ON_ENTER_PUDDLE", "ON_LEAVE_PUDDLE", "ON_TRIGGER_SAVE_POINT", "ON_VEHICLE_OUTSIDE_TABLE",
        };
        var values = Enum.GetValues<EGameEventTypes>();
        // The loop below looks up listed names alone, so this length check is what notices an
        // identifier added to the enum but not to the list.
        Assert.Equal(expected.Length, values.Length);
        for (int i = 0; i < expected.Length; i++)
            Assert.Equal(i, (int)Enum.Parse<EGameEventTypes>(expected[i]));
        Assert.Equal(sizeof(int), System.Runtime.InteropServices.Marshal.SizeOf(Enum.GetUnderlyingType(typeof(EGameEventTypes))));
    }

    [Theory]
    [InlineData(GameState.Init, 0)]
    [InlineData(GameState.Play, 1)]
    [InlineData(GameState.StartMove, 2)]
    [InlineData(GameState.Finish, 3)]
    [InlineData(GameState.Failed, 4)]
    public void Session_states_keep_their_values(GameState state, int value) => Assert.Equal(value, (int)state);

    [Fact]
    public void Constant_tables_hold_their_values()
    {
        Assert.Equal(18, Consts.MainGame.TOTAL_LEVEL);
        Assert.Equal(100, Consts.MainGame.COIN_SCALE);
        var expected = new Dictionary<string, string>
        {
            ["MapPattern"] = "MapPattern/Pattern{0}", ["PLAYER_VEHICLE"] = "PlayerVehicle", ["AI_VEHICLE"] = "AiVehicle",
            ["MAP_LEVEL"] = "MapLevel/MapLevel{0}", ["EAT_COIN_EFFECT"] = "EatCoinEffect", ["SPLAT_EFFECT"] = "SplatEffect",
            ["SLOW_EFFECT"] = "SlowEffect", ["FALL_EFFECT"] = "FallEffect",
            ["LevelProgressUI"] = "LevelProgressUI", ["FinishUI"] = "FinishUI", ["CommonStartUI"] = "CommonStartUI",
            ["MainHUD"] = "MainHUD", ["MapMoveUI"] = "MapMoveUI",
            ["TitleUI"] = "TitleUI", ["PauseUI"] = "PauseUI", ["LevelSelectUI"] = "LevelSelectUI", ["SettingsUI"] = "SettingsUI",
            ["HideUiLayer"] = "HideUI", ["ShowUiLayer"] = "UI",
            ["Player"] = "Player", ["Vehicle"] = "Vehicle", ["Beer"] = "Beer", ["Ground"] = "Ground",
            ["MainGame"] = "MainGame", ["Contest"] = "Contest",
        };
        // Keys are bare field names, so two nested classes that declare a string of the same name
        // make ToDictionary throw. Integer constants are filtered out here, which is why they are
        // checked one by one above.
        var actual = typeof(Consts).GetNestedTypes()
            .SelectMany(t => t.GetFields())
            .Where(f => f.FieldType == typeof(string))
            .ToDictionary(f => f.Name, f => (string)f.GetValue(null)!);
        // Both sides are sorted by key, so declaration order is irrelevant, while a missing, extra
        // or changed string fails.
        Assert.Equal(expected.OrderBy(kv => kv.Key), actual.OrderBy(kv => kv.Key));
    }

    [Theory]
    [InlineData(7, "MapLevel/MapLevel7")]
    [InlineData(18, "MapLevel/MapLevel18")]
    public void Level_paths_put_the_plain_number_in_place(int level, string path) =>
        Assert.Equal(path, string.Format(Consts.Resource.MAP_LEVEL, level));

    [Fact]
    public void Pattern_paths_put_the_plain_number_in_place() =>
        Assert.Equal("MapPattern/Pattern12", string.Format(Consts.Resource.MapPattern, 12));
}

public class SessionAccessTests
{
    [Fact]
    public void State_starts_at_Init()
    {
        // No frame is stepped, so the state is read as it stands straight after AddComponent.
        using var host = new HeadlessHost();
        var mgr = new SceneObject("MainGameMgr").AddComponent<MainGameMgr>();
        Assert.Same(mgr, MainGameMgr.Instance);
        Assert.Equal(GameState.Init, MainGameMgr.Instance!.State);
    }

    [Fact]
    public void Instance_searches_again_after_the_manager_is_destroyed()
    {
        using var host = new HeadlessHost();
        // Reading Instance with no manager present comes first on purpose: that null must not
        // stick, or the manager added next would not be found.
        Assert.Null(MainGameMgr.Instance);
        var first = new SceneObject("A").AddComponent<MainGameMgr>();
        Assert.Same(first, MainGameMgr.Instance);
        // A frame runs between the destroy call and the next read, so nothing is promised about
        // Instance before that step.
        EngineObject.Destroy(first.SceneObject);
        host.Step();
        Assert.Null(MainGameMgr.Instance);
        var second = new SceneObject("B").AddComponent<MainGameMgr>();
        Assert.Same(second, MainGameMgr.Instance);
    }
}

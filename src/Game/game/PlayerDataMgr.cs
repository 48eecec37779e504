using Tabletop.Engine;
using Zelk;
using Zelk.Event;

/// <summary>
/// The only reader and writer of persistent data: five keys in the run's key-value store, each written
/// through at once. Also the launch and quit accounting of a session.
/// </summary>
public class PlayerDataMgr : Behaviour
{
    public const string PLAYER_MAP_LEVEL_KEY = "PLAYER_MAP_LEVEL_KEY";
    public const string PLAYER_NAME_KEY = "PLAYER_NAME_KEY";
    public const string PLAYER_COIN_KEY = "PLAYER_COIN_KEY";
    public const string PLAYER_SESSION = "PLAYER_SESSION";
    public const string PLAYER_SESSION_LAUNCH_TIME = "PLAYER_SESSION_LAUNCH_TIME";

    // Session events stop once this many launches have been counted.
    const int MAX_SESSION_EVENTS = 100;

    // A run that never passed the boot (a development view, or quit during the logo) has no session to end.
    bool m_launchCounted;

    public int MapLevel
    {
        get => Store.GetInt(PLAYER_MAP_LEVEL_KEY, 1);
        set => SetInt(PLAYER_MAP_LEVEL_KEY, value);
    }

    public int Coin
    {
        get => Store.GetInt(PLAYER_COIN_KEY, 0);
        set => SetInt(PLAYER_COIN_KEY, value);
    }

    public int Session
    {
        get => Store.GetInt(PLAYER_SESSION, 0);
        set => SetInt(PLAYER_SESSION, value);
    }

    public int SessionLaunchTime
    {
        get => Store.GetInt(PLAYER_SESSION_LAUNCH_TIME, 0);
        set => SetInt(PLAYER_SESSION_LAUNCH_TIME, value);
    }

    // Hides the object name on purpose: the display name is what the game means by it.
    public new string Name
    {
        get => Store.GetString(PLAYER_NAME_KEY, "You");
        set
        {
            Store.SetString(PLAYER_NAME_KEY, value ?? "");
            Store.Flush();
            Singleton<EventManager>.Instance.SendEvent((int)EGameEventTypes.ON_PLAYER_NAME_CHANGE);
        }
    }

    static void SetInt(string key, int value)
    {
        Store.SetInt(key, value);
        Store.Flush();
    }

    /// <summary>A won level: the next level and the level's coins in one write, so that a quit or a crash on the
    /// finish screen keeps both or neither. Counters stop at the largest number instead of wrapping round.</summary>
    public void RecordWin(int coins) => RecordWin(coins, MapLevel);

    /// <summary>The same for a win of level <paramref name="wonLevel"/>: the stored level moves on past it, never
    /// back (a level won again from the level select is one the player had already passed).</summary>
    public void RecordWin(int coins, int wonLevel)
    {
        int next = AddSaturated(wonLevel, 1);
        if (next > MapLevel) Store.SetInt(PLAYER_MAP_LEVEL_KEY, next);
        Store.SetInt(PLAYER_COIN_KEY, AddSaturated(Coin, coins));
        Store.Flush();
    }

    /// <summary><paramref name="a"/> + <paramref name="b"/>, held within the 32-bit range.</summary>
    public static int AddSaturated(int a, int b) => (int)Math.Clamp((long)a + b, int.MinValue, int.MaxValue);

    /// <summary>Once per run, just before the main scene loads: the launch event, the session start event and the counters.</summary>
    public void LaunchAccounting()
    {
        m_launchCounted = true;
        Analytics.DesignEvent("GameLaunched", 0);
        int previous = SessionLaunchTime;
        int now = TimeUtility.GetUnixTime();
        SessionLaunchTime = now;
        int session = Session;
        if (session < MAX_SESSION_EVENTS)
        {
            // Whole minutes since the previous launch; the first run counts from 1970.
            long minutes = ((long)now - previous) / 60;
            Analytics.DesignEvent("Session:" + session + ":Started", minutes);
        }
        Session = AddSaturated(session, 1);
    }

    /// <summary>At quit: how long this run lasted, under the number the launch counted up to.</summary>
    public void QuitAccounting()
    {
        if (!m_launchCounted)
        {
            Log.Info("[PlayerDataMgr] - No launch was counted in this run; no session end is reported.");
            return;
        }
        int session = Session;
        if (session >= MAX_SESSION_EVENTS) return;
        long seconds = (long)TimeUtility.GetUnixTime() - SessionLaunchTime;
        Analytics.DesignEvent("Session:" + session + ":Played", seconds);
    }

    // The player is told when progress stops being saved, and when it is saved again.
    protected override void OnCreate() => SaveNotices.Install();

    protected override void OnQuit() => QuitAccounting();
}

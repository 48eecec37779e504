using System.Globalization;
using Tabletop.Engine;
using Tabletop.Engine.UI;

/// <summary>The banner over the watch view: whose run it is, its moves, coins and time, and a way back.</summary>
public class GhostWatchUI : UIWindow
{
    public const string NAME = "GhostWatchUI";

    [Serialized] protected Text? m_statsTxt;

    public string Stats => m_statsTxt?.Value ?? "";

    public void Init(GhostRun run)
    {
        if (m_statsTxt is not null)
            m_statsTxt.Value = string.Format(CultureInfo.InvariantCulture, GameTexts.Get("ghost.watch.stats"), run.Moves, run.Coins * Consts.MainGame.COIN_SCALE, run.Seconds.ToString("0.0", CultureInfo.InvariantCulture));
    }

    /// <summary>The back button: ends the watch where it is.</summary>
    public void OnClickBack() => GhostMgr.Instance?.StopWatching();
}

using Tabletop.Engine;

/// <summary>
/// "Watch again" on the finish screen: shown beside the continue button when the win just became the level's best
/// run, and plays that run in the watch view.
/// </summary>
public class GhostWatchButton : Behaviour
{
    [Serialized] protected SceneObject? m_button;
    [Serialized] protected SceneObject? m_continue;

    protected override void OnUpdate()
    {
        if (m_button is null) return;
        var ghosts = GhostMgr.Instance;
        bool show = m_continue is not null && m_continue.ActiveSelf && ghosts is not null && ghosts.LastRunIsNewBest
            && ghosts.LastRun is not null && ghosts.Watching is null;
        if (m_button.ActiveSelf != show) m_button.SetActive(show);
    }

    public void OnClickWatch()
    {
        var ghosts = GhostMgr.Instance;
        if (ghosts?.LastRun is { } run) ghosts.Watch(run);
    }
}

using Tabletop.Engine;

/// <summary>
/// "Watch best run" on a level-select card: a small play button at the card's top right, shown while the card's level
/// has a kept best run of its current version, that plays the level and watches that run first.
/// </summary>
public class GhostCardWatch : Behaviour
{
    [Serialized] protected LevelCard? m_card;
    [Serialized] protected SceneObject? m_button;

    UIWindow? m_window;
    bool m_wasShown;
    int m_level = -1;

    protected override void OnCreate() => m_window = GetComponentInParent<UIWindow>();

    protected override void OnUpdate()
    {
        if (m_card is null || m_button is null) return;
        m_window ??= GetComponentInParent<UIWindow>();
        bool shown = m_window is null || m_window.Actived;
        // Asked when the level select opens (or a card changes level), not every frame: it reads the store.
        if (shown && (!m_wasShown || m_card.Level != m_level))
        {
            m_level = m_card.Level;
            bool show = m_level > 0 && !m_card.Locked && GhostBest.HasCurrent(m_level);
            if (m_button.ActiveSelf != show) m_button.SetActive(show);
        }
        m_wasShown = shown;
    }

    public void OnClickWatch()
    {
        if (m_card is not null) GhostMgr.Instance?.WatchFromLevelSelect(m_card.Level);
    }
}

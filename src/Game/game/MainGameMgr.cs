using Tabletop.Engine;

/// <summary>The level session controller; this is its public face for the launcher, the preview and the computer driver.</summary>
public partial class MainGameMgr : Behaviour
{
    static MainGameMgr? m_instance;

    [Serialized] protected PlayerController? m_playerCtrl;
    [Serialized] protected GameState m_state = GameState.Init;

    public static MainGameMgr? Instance
    {
        get
        {
            if (!EngineObject.Alive(m_instance)) m_instance = GameLoop.FindFirst<MainGameMgr>();
            return m_instance;
        }
    }

    public GameState State => m_state;

    public PlayerController? PlayerCtrl => m_playerCtrl;

    /// <summary>Only the session itself (and development scenes standing in for it) changes the state.</summary>
    internal void SetState(GameState state) => m_state = state;

    internal void SetPlayerCtrl(PlayerController? ctrl) => m_playerCtrl = ctrl;
}

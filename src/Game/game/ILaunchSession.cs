using Tabletop.Engine;

/// <summary>
/// What the launcher, the computer driver and the sounds read of the session that runs the scene: the level
/// session (<see cref="MainGameMgr"/>) or a contest (<see cref="ContestMgr"/>). Only the session writes its state.
/// </summary>
public interface ILaunchSession
{
    GameState State { get; }
    PlayerController? PlayerCtrl { get; }

    /// <summary>The session of the running scene, looked up once and kept while it lives; null in scenes without one.</summary>
    static ILaunchSession? Current
    {
        get
        {
            if (!EngineObject.Alive(s_current as EngineObject)) s_current = GameLoop.FindFirst<ILaunchSession>();
            return s_current;
        }
    }

    private static ILaunchSession? s_current;

    static ILaunchSession() => GameLoop.ResetHooks += static () => s_current = null;
}

/// <summary>Where the level session is; written only by the session controller.</summary>
public enum GameState
{
    Init = 0,
    Play = 1,
    StartMove = 2,
    Finish = 3,
    Failed = 4,
}

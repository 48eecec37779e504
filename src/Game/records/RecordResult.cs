/// <summary>What one win did to a level's records: the bests before and after, and which of them fell.</summary>
public readonly struct RecordResult
{
    public readonly LevelRecord Previous;
    public readonly LevelRecord Now;

    public RecordResult(LevelRecord previous, LevelRecord now)
    {
        Previous = previous;
        Now = now;
    }

    public bool FirstWin => !Previous.Won && Now.Won;
    public bool MoreStars => Previous.Won && Now.Stars > Previous.Stars;
    public bool FewerMoves => Previous.Won && Now.Moves < Previous.Moves;
    public bool MoreCoins => Previous.Won && Now.Coins > Previous.Coins;

    /// <summary>A best of an earlier win was beaten (a first win beats nothing).</summary>
    public bool NewBest => MoreStars || FewerMoves || MoreCoins;
}

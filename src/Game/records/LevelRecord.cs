/// <summary>The player's bests on one authored level. A level never won has no stars, no moves and no coins.</summary>
public readonly struct LevelRecord
{
    public readonly int Level;
    /// <summary>Best stars, 1..3; 0 when the level has never been won.</summary>
    public readonly int Stars;
    /// <summary>Fewest launches a win took (the finishing one included); 0 when never won.</summary>
    public readonly int Moves;
    /// <summary>Most coins picked up in one win.</summary>
    public readonly int Coins;
    /// <summary>When the level was first won, as an ISO 8601 UTC date ("2027-01-03"); empty when never won.</summary>
    public readonly string FirstWon;

    public LevelRecord(int level, int stars, int moves, int coins, string firstWon)
    {
        Level = level;
        Stars = stars;
        Moves = moves;
        Coins = coins;
        FirstWon = firstWon ?? "";
    }

    public bool Won => Stars > 0;
}

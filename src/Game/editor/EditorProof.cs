/// <summary>
/// A proof of a level being edited: whether the search found a win, with its par, stars, coins and each launch's
/// tolerance, the solution text stored beside the saved level, and the level revision it was made from.
/// </summary>
public sealed class EditorProof
{
    public int Revision { get; init; }
    public bool Winnable { get; init; }
    public int Par { get; init; }
    public int Stars { get; init; }
    public int Coins { get; init; }
    /// <summary>One line per launch: heading, power and the range each may vary in and still win.</summary>
    public List<string> Launches { get; init; } = new();
    /// <summary>The found launches (heading, power), for "Show".</summary>
    public List<(float Heading, float Power)> Solution { get; init; } = new();
    /// <summary>The solution document stored beside the saved level.</summary>
    public string? SolutionText { get; init; }
    public string Summary { get; init; } = "";

    public bool IsStale(EditorLevel level) => level.Revision != Revision;
}

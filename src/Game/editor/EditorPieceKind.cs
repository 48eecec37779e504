/// <summary>What a palette piece is to the editor's checks: where it may stand and what it may overlap.</summary>
public enum EditorPieceKind
{
    /// <summary>A table top: stands on the floor, carries everything else.</summary>
    Table,
    /// <summary>A deck between tables, flush with them: carries pieces, may rest on tables' edges.</summary>
    Bridge,
    /// <summary>Lies on the top (lanes, pads, puddles): may overlap anything.</summary>
    Flat,
    /// <summary>Stands up from the top (walls, ramps, hazards): may not overlap another solid piece.</summary>
    Solid,
    Coin,
    Checkpoint,
    Start,
    Finish,
}

using System.Text.Json;

/// <summary>One row of the contest results: rank (1 = first), name and whether it is the local player.</summary>
public class PlayerRankUnitData
{
    static readonly JsonSerializerOptions s_json = new() { IncludeFields = true };

    public int Rank;
    public string Name = "";
    public bool IsLocalPlayer;
    /// <summary>Metres from the finish line where the car ended (0 once over it); shown on the row, not stored.</summary>
    [System.Text.Json.Serialization.JsonIgnore] public float DistanceToGo;
    [System.Text.Json.Serialization.JsonIgnore] public bool Finished;

    public PlayerRankUnitData() { }

    public PlayerRankUnitData(int rank, string name, bool isLocalPlayer)
    {
        Rank = rank;
        Name = name;
        IsLocalPlayer = isLocalPlayer;
    }

    /// <summary>The record as JSON with the keys Rank, Name and IsLocalPlayer.</summary>
    public override string ToString() => JsonSerializer.Serialize(this, s_json);
}

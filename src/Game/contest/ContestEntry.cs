using System.Numerics;

/// <summary>One driver's standing in a running contest.</summary>
public class ContestEntry
{
    public string Name = "";
    public bool IsLocalPlayer;
    public VehicleBaseCtrl? Car;
    public AiController? Driver;
    public PlayerNameUI? Tag;
    /// <summary>Where the car waits before the first round.</summary>
    public Vector3 StartPosition;
    /// <summary>Where the car stood when its current move began (a fall puts it back there).</summary>
    public Vector3 TurnPosition;
    public Quaternion TurnRotation = Quaternion.Identity;
    /// <summary>Where the car last came to rest.</summary>
    public Vector3 RestPosition;
    public Quaternion RestRotation = Quaternion.Identity;
    public int Moves;
    public bool Finished;
    /// <summary>1 for the first driver over the line, 2 for the next...; 0 while not finished.</summary>
    public int FinishOrder;
    /// <summary>Metres left to the finish line when the car last came to rest.</summary>
    public float Distance;
    /// <summary>Place in the turn order, 0 first.</summary>
    public int Order;
}

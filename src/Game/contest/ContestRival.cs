/// <summary>A computer opponent in a contest: its car, the driver that aims and launches it, and its name tag.</summary>
public class ContestRival
{
    public VehicleAiCtrl? Car;
    public AiController? Driver;
    public PlayerNameUI? Tag;
}

/// <summary>The kinds of vehicle controller.</summary>
public enum VehicleCtrlType
{
    LocalPlayer = 0,
    AI = 1,
    ServerPlayer = 2,
    RemotePlayer = 3,
}

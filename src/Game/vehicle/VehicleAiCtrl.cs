/// <summary>A computer-driven vehicle; the computer driver aims and launches it.</summary>
public class VehicleAiCtrl : VehicleBaseCtrl
{
}

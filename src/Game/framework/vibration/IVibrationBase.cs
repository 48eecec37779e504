namespace Zelk;

/// <summary>A platform's way of playing a vibration of a feedback kind.</summary>
public interface IVibrationBase
{
    void Init();
    void PlayVibration(int type);
}

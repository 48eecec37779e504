namespace Zelk;

/// <summary>A platform's way of playing a vibration of a feedback kind.</summary>
public interface IVibrationBase // name kept: the framework's vibration back-end contract
{
    void Init();
    void PlayVibration(int type);
}

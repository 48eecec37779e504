using Tabletop.Engine;

namespace Zelk;

/// <summary>Plays short vibrations of a requested kind through the platform's back end.</summary>
public class VibrationService : Behaviour
{
    public enum FeedbackType
    {
        SelectionChange = 0,
        ImpactLight = 1,
        ImpactMedium = 2,
        ImpactHeavy = 3,
        Success = 4,
        Warning = 5,
        Failure = 6,
        None = 7,
    }

    IVibrationBase? m_vibration;

    public IVibrationBase? Backend => m_vibration;

    protected override void OnCreate()
    {
        try
        {
            m_vibration = CreateBackend();
            m_vibration.Init();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    /// <summary>The back end for the platform: the feedback generators on iOS, the default vibration elsewhere
    /// (on the desktop a gamepad rumble through the haptics service).</summary>
    protected virtual IVibrationBase CreateBackend() =>
        OperatingSystem.IsIOS() ? new VibrationIOSNative() : new VibrationAndroidNative();

    public void PlayVibration(FeedbackType type) => PlayVibration((int)type);

    public void PlayVibration(int type) => m_vibration?.PlayVibration(type);
}

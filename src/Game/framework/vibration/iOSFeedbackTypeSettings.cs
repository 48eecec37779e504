namespace Zelk;

/// <summary>Which feedback kinds a generator may be made for.</summary>
public class iOSFeedbackTypeSettings // name kept: settings record of the phone back end above
{
    public bool SelectionChange = true;
    public bool ImpactLight = true;
    public bool ImpactMedium = true;
    public bool ImpactHeavy = true;
    public bool NotificationSuccess = true;
    public bool NotificationWarning = true;
    public bool NotificationFailure = true;

    /// <summary>
    /// The three notification kinds share one generator, so one flag is enough.
    /// </summary>
    public bool Notifications => NotificationSuccess || NotificationWarning || NotificationFailure;
}

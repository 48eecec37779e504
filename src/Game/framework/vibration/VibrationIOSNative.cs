using Tabletop.Engine;

namespace Zelk;

/// <summary>Feedback generators through the native plug-in. Generator ids: 0 selection, 1 light, 2 medium and
/// 3 heavy impact, 4 notification. This build carries no plug-in, so the native calls do nothing.</summary>
public class VibrationIOSNative : IVibrationBase // name kept: the framework's phone back end, kept as the framework has it; the game's pulses go through the engine's haptics
{
    public iOSFeedbackTypeSettings usedFeedbackTypes = new();

    const int NotificationGenerator = 4;

    public void Init()
    {
        // Stops at 4 because kinds 5 and 6 have no generator of their own.
        for (int id = 0; id <= NotificationGenerator; id++)
            if (FeedbackIdSet(id)) InstantiateFeedbackGenerator(id);
    }

    /// <summary>
    /// One enabled notification flag lets 4, 5 and 6 all through. Any other number, negatives
    /// included, counts as not set.
    /// </summary>
    bool FeedbackIdSet(int id) => id switch
    {
        0 => usedFeedbackTypes.SelectionChange,
        1 => usedFeedbackTypes.ImpactLight,
        2 => usedFeedbackTypes.ImpactMedium,
        3 => usedFeedbackTypes.ImpactHeavy,
        4 or 5 or 6 => usedFeedbackTypes.Notifications,
        _ => false,
    };

    public void Trigger(int feedbackType)
    {
        if (!FeedbackIdSet(feedbackType))
        {
            Log.Error("You cannot trigger a feedback generator without instantiating it first");
            return;
        }
        // Notification kinds share one generator; the variant says which notification.
        int id = Math.Min(feedbackType, NotificationGenerator);
        // Prepare comes before trigger, on the same id: kind 2 uses generator 2 with false, kind 5
        // uses generator 4 with true.
        PrepareFeedbackGenerator(id);
        TriggerFeedbackGenerator(id, feedbackType > NotificationGenerator);
    }

    public void PlayVibration(int type)
    {
        // None is a valid request for silence; passed on, it would be logged as an error by
        // Trigger.
        if (type == (int)VibrationService.FeedbackType.None) return;
        Trigger(type);
    }

    void InstantiateFeedbackGenerator(int id) => _instantiateFeedbackGenerator(id);
    void PrepareFeedbackGenerator(int id) => _prepareFeedbackGenerator(id);
    void TriggerFeedbackGenerator(int id, bool advanced) => _triggerFeedbackGenerator(id, advanced);
    void ReleaseFeedbackGenerator(int id) => _releaseFeedbackGenerator(id);

    static void _instantiateFeedbackGenerator(int id) { }
    static void _prepareFeedbackGenerator(int id) { }
    static void _triggerFeedbackGenerator(int id, bool advanced) { }
    static void _releaseFeedbackGenerator(int id) { }
}

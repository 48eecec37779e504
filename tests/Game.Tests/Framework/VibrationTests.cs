/*
 * Checks the vibration service and the back ends it hands feedback kinds to. Adding the service as
 * a component makes it build a back end through CreateBackend and initialise it, after which
 * PlayVibration forwards the kind as a number. Two subclasses replace CreateBackend, one with a
 * recorder and one that throws, while other tests use the desktop choice and the iOS back end
 * directly.
 */
using Zelk;

namespace Tabletop.Game.Tests.Framework;

public class VibrationTests
{
    sealed class Recorder : IVibrationBase
    {
        public int Inits;
        public readonly List<int> Played = new();
        public void Init() => Inits++;
        public void PlayVibration(int type) => Played.Add(type);
    }

    sealed class WithRecorder : VibrationService
    {
        /// <summary>
        /// AddComponent creates the service itself and takes no arguments, so the recorder is
        /// handed over through this static field. It must be set before the component is added,
        /// because CreateBackend reads it during that call.
        /// </summary>
        public static Recorder? Next;
        protected override IVibrationBase CreateBackend() => Next!;
    }

    sealed class Broken : VibrationService
    {
        protected override IVibrationBase CreateBackend() => throw new InvalidOperationException("no device");
    }

    [Fact]
    public void Service_initialises_its_back_end_and_passes_the_kind_on()
    {
        using var host = new HeadlessHost();
        var recorder = new Recorder();
        WithRecorder.Next = recorder;
        var service = new SceneObject("Vibration").AddComponent<WithRecorder>();
        Assert.Equal(1, recorder.Inits);
        service.PlayVibration(VibrationService.FeedbackType.Warning);
        service.PlayVibration(VibrationService.FeedbackType.None);
        // The back end receives the enum's number: Warning is 5 and None is 7. None is passed on
        // like the others, so ignoring it is left to the back end.
        Assert.Equal(new[] { 5, 7 }, recorder.Played);
    }

    [Fact]
    [ExpectsLoggedException]
    public void A_back_end_that_cannot_be_built_is_logged_and_the_service_stays_silent()
    {
        using var host = new HeadlessHost();
        using var log = Log.Capture();
        var service = new SceneObject("Vibration").AddComponent<Broken>();
        Assert.Null(service.Backend);
        // With no back end this call must do nothing. Single below also proves that it logs no
        // second exception.
        service.PlayVibration(VibrationService.FeedbackType.ImpactHeavy);
        Assert.Contains("no device", log.Of(LogLevel.Exception).Single().Message);
    }

    [Fact]
    public void Desktop_service_plays_the_default_vibration_through_haptics_for_every_kind()
    {
        using var host = new HeadlessHost();
        var haptics = new RecordingHaptics();
        Haptics.Backend = haptics;
        var service = new SceneObject("Vibration").AddComponent<VibrationService>();
        Assert.IsType<VibrationAndroidNative>(service.Backend);
        service.PlayVibration(VibrationService.FeedbackType.SelectionChange);
        service.PlayVibration(VibrationService.FeedbackType.Failure);
        // Two different kinds give the same medium pulse, so this back end does not tell them
        // apart.
        Assert.Equal(new[] { HapticPulse.MediumImpact, HapticPulse.MediumImpact }, haptics.Pulses);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, false)]
    [InlineData(3, false)]
    [InlineData(5, false)]
    [InlineData(7, false)]
    [InlineData(99, true)]
    public void Feedback_generators_refuse_kinds_that_are_off_or_unknown(int type, bool unknown)
    {
        using var host = new HeadlessHost();
        var ios = new VibrationIOSNative();
        ios.Init();
        using var log = Log.Capture();
        const string error = "You cannot trigger a feedback generator without instantiating it first";
        ios.PlayVibration(type);
        // With the settings the object starts with, only the unknown kind 99 is refused. Kind 7
        // passes without an error here.
        Assert.Equal(unknown ? 1 : 0, log.Count(LogLevel.Error, error));

        ios.usedFeedbackTypes = new iOSFeedbackTypeSettings
        {
            SelectionChange = false, ImpactHeavy = false, NotificationSuccess = false, NotificationWarning = false, NotificationFailure = false,
        };
        Assert.False(ios.usedFeedbackTypes.Notifications);
        log.Clear();
        ios.Trigger(type);
        // With these settings off, kinds 0, 3, 5 and 7 are refused like the unknown 99, each with
        // one error. Kind 1 is not refused in either half.
        Assert.Equal(type is 0 or 3 or 5 or 99 or 7 ? 1 : 0, log.Count(LogLevel.Error, error));
    }
}

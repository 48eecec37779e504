/*
 * Steps the boot scene through a headless host at a fixed frame time and checks when the logo, the
 * analytics, the fade and the scene switch follow one another. The nested Boot helper prepares an
 * empty store, registers a counting scene under the main scene's name and loads the boot scene.
 * Each test then decides when analytics become ready, or drives the overlay directly, and runs
 * frames. Boot holds global registrations, so every test disposes it.
 */
using Tabletop.Engine.UI;
using Zelk;

namespace Tabletop.Game.Tests.Game;

/// <summary>The boot scene from its document: logo timings, analytics readiness, the fade and the switch.</summary>
public class BootTests
{
    const float Dt = 1f / 60f;

    sealed class Boot : IDisposable
    {
        /// <summary>
        /// Field initialisers run in this order, so the host exists before the content scope opens,
        /// and both exist before the constructor loads a scene.
        /// </summary>
        public readonly HeadlessHost Host = new(Dt);
        readonly LaunchFixture.ContentScope m_content = new();
        public int MainLoads;
        public float? MainLoadedAt;

        public Boot()
        {
            // An empty store makes the session numbers exact: the first launch is session 0.
            Store.Use(KeyValueStore.InMemory());
            // A stand-in main scene records when it is built.
            SceneManager.Register(Consts.Scene.MainGame, () => { MainLoads++; MainLoadedAt = Time.UnscaledTime; new SceneObject("Main"); });
            Assert.True(SceneManager.LoadSceneNow("Boot"));
        }

        public LoadingTransitionMgr Fade => LoadingTransitionMgr.Instance!;
        /// <summary>
        /// Looked up by path on each read; the alpha of this image is the visible strength of the
        /// fade.
        /// </summary>
        public Image Overlay => GameLoop.FindObject("LoadingTransition")!.Transform.Find("Overlay/Bg")!.SceneObject.GetComponent<Image>()!;
        public bool Covering => Fade.IsCovering;

        // The stand-in must not outlive the test: later tests boot into the real main scene document.
        public void Dispose() { SceneManager.Unregister(Consts.Scene.MainGame); m_content.Dispose(); Host.Dispose(); }
    }

    [Fact]
    public void With_analytics_ready_at_once_the_fade_starts_after_the_logo_and_the_main_scene_loads_when_black()
    {
        using var boot = new Boot();
        Analytics.InitializeNow();
        var logo = GameLoop.FindFirst<ZelkLogo>()!;
        Assert.Equal(ZelkLogo.AnimState.FADE_IN, logo.State);
        float start = Time.UnscaledTime;

        // The limit is in frames: 60 of them are one second, against an expected 0.4 s.
        Assert.True(boot.Host.RunUntil(() => logo.Alpha >= 1f, 60));
        Assert.InRange(Time.UnscaledTime - start, 0.4f - Dt, 0.4f + Dt);
        Assert.True(boot.Host.RunUntil(() => boot.Covering, 120));
        float fadeStart = Time.UnscaledTime - start;
        // The fade may not start before 1.2 s, bar rounding, but may come up to two frames late:
        // 1.199 to about 1.234 s.
        Assert.InRange(fadeStart, 1.2f - 1e-3f, 1.2f + 2 * Dt + 1e-3f);
        // Both events are out by the time the fade starts. The name carries the number from before
        // the launch was counted, so it says 0 while the counter already reads 1.
        Assert.Equal(new[] { "GameLaunched", "Session:0:Started" }, Analytics.RecentEvents.Select(e => e.Name));
        Assert.Equal(1, Singleton<PlayerDataMgr>.Instance.Session);

        Assert.True(boot.Host.RunUntil(() => boot.MainLoads > 0, 120));
        // Measured from the start of the fade: 0.6 s to black, accepted from 0.575 to about 0.633
        // s.
        Assert.InRange(boot.MainLoadedAt!.Value - start - fadeStart, 0.6f - 1.5f * Dt, 0.6f + 2 * Dt);
        // The logo went with the boot scene; the overlay survived and uncovers the new scene.
        Assert.False(logo.IsAlive);
        Assert.True(boot.Covering);
        boot.Host.RunSeconds(0.7f);
        Assert.False(boot.Covering);
        // Two more seconds show that the switch is not repeated.
        boot.Host.RunSeconds(2f);
        Assert.Equal(1, boot.MainLoads);
    }

    [Fact]
    public void Analytics_ready_after_3_s_starts_the_fade_in_the_next_frame()
    {
        using var boot = new Boot();
        Analytics.Initialize(3f);
        var logo = GameLoop.FindFirst<ZelkLogo>()!;
        // The logo alone would have let the fade start at 1.2 s, so only the analytics hold it
        // back here.
        boot.Host.RunSeconds(2.9f);
        Assert.False(boot.Covering);
        Assert.Equal(1f, logo.Alpha);
        Assert.Equal(ZelkLogo.AnimState.INIT, logo.State);
        // Stops on the very frame that reports readiness; the fade belongs to the next one.
        Assert.True(boot.Host.RunUntil(() => Analytics.IsInitialized, 30));
        Assert.False(boot.Covering);
        boot.Host.Step();
        Assert.True(boot.Covering);
    }

    [Fact]
    public void A_fade_out_on_a_clear_overlay_jumps_to_opaque_and_callbacks_run_before_the_overlay_goes()
    {
        using var boot = new Boot();
        var fade = boot.Fade;
        Assert.False(boot.Covering);
        bool rootOnInCallback = false;
        // Fading out means the overlay fades away, from opaque to clear; PlayFadeIn goes from
        // clear to opaque. The callback notes whether the overlay still covers when it runs.
        fade.PlayFadeOut(Color.Black, 0.5f, () => rootOnInCallback = boot.Covering);
        Assert.True(boot.Covering);
        Assert.Equal(1f, boot.Overlay.Color.A);
        boot.Host.RunSeconds(0.25f);
        // Halfway through the 0.5 s only a partial alpha is required, so the shape of the curve is
        // left free.
        Assert.InRange(boot.Overlay.Color.A, 0.05f, 0.95f);
        boot.Host.RunSeconds(0.3f);
        Assert.True(rootOnInCallback);
        Assert.False(boot.Covering);

        fade.PlayFadeIn(Color.White, 0.3f, null);
        Assert.Equal(0f, boot.Overlay.Color.A);
        boot.Host.RunSeconds(0.4f);
        Assert.True(boot.Covering);
        Assert.Equal(1f, boot.Overlay.Color.A);
    }

    [Fact]
    public void A_switch_to_a_missing_scene_is_logged_and_the_current_scene_keeps_running()
    {
        using var boot = new Boot();
        using var log = Log.Capture();
        var logo = GameLoop.FindFirst<ZelkLogo>()!;
        Singleton<LoadSceneMgr>.Instance.Load("NoSuchScene", null);
        // Leaves time for the fade, the failed switch and the uncovering.
        boot.Host.RunSeconds(1.5f);
        Assert.True(logo.IsAlive);
        Assert.Equal("Boot", SceneManager.ActiveScene);
        Assert.Contains(log.Of(LogLevel.Error), e => e.Message.Contains("\"NoSuchScene\""));
        // The overlay does not stay black over a scene that is still there.
        Assert.False(boot.Covering);
    }
}

/*
 * Compares the game with the reduced motion setting off and on, by measuring when things appear
 * and not how they are drawn. The finish screen is sampled while it plays, and the first level is
 * started twice to compare the time until its start prompt.
 */
namespace Tabletop.Game.Tests.Settings;

public class ReducedMotionTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_finish_screen_drops_in_quicker_without_star_bursts_and_shows_the_same_stars(bool reduced)
    {
        using var f = new WindowFixture();
        DefaultSettings.Use();
        GameSettings.Set(GameSettings.ReducedMotion, reduced);
        var finish = f.Show<FinishUI>(Consts.UI.FinishUI);
        float t0 = Time.TimeSinceStart;
        finish.Init(true, 700, 3);
        // NaN means the continue prompt has not been seen yet, so only its first appearance is
        // timed. If it never shows, NaN fails the range check below.
        float continueAt = float.NaN;
        bool burst = false;
        f.Watch(3f, () =>
        {
            if (float.IsNaN(continueAt) && finish.m_clickContinue!.SceneObject.ActiveSelf) continueAt = Time.TimeSinceStart - t0;
            // Gathered over all samples, so a burst that has ended by the last one still counts.
            burst |= finish.m_stars.Any(s => s.m_effect!.ActiveSelf);
        });
        Assert.Equal(!reduced, burst);
        // The panel rests (and continue shows) after its slide: 0.5 s, or a share of it.
        Assert.InRange(continueAt, reduced ? 0.1f : 0.45f, reduced ? 0.25f : 0.6f);
        Assert.All(finish.m_stars, s => Assert.True(s.m_starImg!.SceneObject.ActiveSelf));
    }

    [Fact]
    public void With_reduced_motion_the_first_level_starts_without_the_camera_fly_over()
    {
        // The setting is seeded as stored text, so the session starts with it as a player's saved
        // choice. Each session is disposed on return, before the next one begins.
        float Until(bool reduced)
        {
            using var s = new SessionFixture(seed: _ => Store.SetString(GameSettings.ReducedMotion.StoreKey, reduced ? "on" : "off"));
            float t0 = Time.TimeSinceStart;
            s.Until(() => s.IsOpen(Consts.UI.CommonStartUI), 14f, "the start prompt");
            Assert.Equal(!reduced, s.Session.HasPlayDebutAnim);
            return Time.TimeSinceStart - t0;
        }
        float full = Until(false), reducedTime = Until(true);
        // The fly-over takes 5 s before the banner.
        Assert.True(full - reducedTime > 4.5f, $"prompt after {full:0.00} s with the fly-over, {reducedTime:0.00} s without");
    }
}

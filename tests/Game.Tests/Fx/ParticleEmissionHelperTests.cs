namespace Tabletop.Game.Tests.Fx;

public class ParticleEmissionHelperTests
{
    // The helper captures rates when created, so it is wired up while its object is still off.
    static (ParticleEmissionHelper Helper, ParticleSystem[] Emitters) Build(bool activate, params MinMaxCurve[] rates)
    {
        var root = new SceneObject("boost");
        root.SetActive(false);
        var helper = root.AddComponent<ParticleEmissionHelper>();
        var emitters = new ParticleSystem[rates.Length];
        for (int i = 0; i < rates.Length; i++)
        {
            var o = new SceneObject($"emitter {i}");
            o.Transform.SetParent(root.Transform, false);
            emitters[i] = o.AddComponent<ParticleSystem>();
            emitters[i].RateOverTime = rates[i];
            helper.m_particles.Add(emitters[i]);
        }
        // With activate false the object stays off and nothing is captured yet, which leaves a
        // test free to change the list or the rates first.
        if (activate) root.SetActive(true);
        return (helper, emitters);
    }

    [Theory]
    [InlineData(1f / 60f, 10f, 10f * (1f - 5f / 60f), true)]
    [InlineData(0.1f, 8f, 4f, true)]
    [InlineData(0.2f, 10f, 0f, false)]   // dt x speed of 1 empties every rate at once
    [InlineData(0.333f, 10f, 0f, false)]
    public void One_frame_of_fade_removes_its_share_of_the_rate(float dt, float rate, float expected, bool stillOn)
    {
        using var host = new HeadlessHost(frameDelta: dt);
        var (helper, e) = Build(true, rate, rate * 2);
        helper.FadeOut();
        host.Step();
        Assert.Equal(expected, e[0].RateOverTime.Constant, 4);
        Assert.Equal(CurveMode.Constant, e[0].RateOverTime.Mode);
        Assert.Equal(stillOn, helper.SceneObject.ActiveSelf);
        Assert.Equal(stillOn, helper.m_startFadeOut);
    }

    [Fact]
    public void An_emitter_authored_at_zero_ends_the_fade_on_its_first_frame()
    {
        using var host = new HeadlessHost();
        var (helper, e) = Build(true, 0f, 20f);
        helper.FadeOut();
        host.Step();
        Assert.False(helper.SceneObject.ActiveSelf);
        Assert.False(helper.m_startFadeOut);
        Assert.True(e[1].RateOverTime.Constant is > 0f and < 20f);
    }

    [Fact]
    public void A_fade_at_an_ordinary_frame_rate_ends_within_a_few_seconds()
    {
        using var host = new HeadlessHost();
        var (helper, _) = Build(true, 50f);
        helper.FadeOut();
        Assert.True(host.RunUntil(() => !helper.SceneObject.ActiveSelf, maxFrames: 60 * 5));
        Assert.False(helper.m_startFadeOut);
    }

    [Fact]
    public void Fade_in_during_a_fade_restores_the_rates_and_the_fade_carries_on()
    {
        using var host = new HeadlessHost();
        var (helper, e) = Build(true, 30f);
        helper.FadeOut();
        host.Run(5);
        Assert.True(e[0].RateOverTime.Constant < 30f);
        helper.FadeIn();
        Assert.Equal(30f, e[0].RateOverTime.Constant);
        Assert.True(helper.SceneObject.ActiveSelf);
        host.Step();
        Assert.Equal(30f * (1f - 5f / 60f), e[0].RateOverTime.Constant, 3);
    }

    [Fact]
    public void Fade_in_after_close_or_a_completed_fade_restores_non_constant_rates()
    {
        using var host = new HeadlessHost(frameDelta: 0.25f);
        var curve = new MinMaxCurve(12f, ValueCurve.Linear(0, 1));
        var range = new MinMaxCurve(3f, 9f);
        var (helper, e) = Build(true, curve, range);
        helper.FadeOut();
        host.Step();
        Assert.False(helper.SceneObject.ActiveSelf);
        helper.FadeIn();
        Assert.Equal(curve, e[0].RateOverTime);
        Assert.Equal(range, e[1].RateOverTime);

        helper.Close();
        Assert.False(helper.SceneObject.ActiveSelf);
        e[0].RateOverTime = 1f;
        helper.FadeIn();
        Assert.Equal(curve, e[0].RateOverTime);
        Assert.True(helper.SceneObject.ActiveSelf);
    }

    [Fact]
    public void An_effect_never_switched_on_captures_its_rates_on_first_fade_in()
    {
        using var host = new HeadlessHost();
        var (helper, e) = Build(false, 7f);
        e[0].RateOverTime = 7f;
        helper.FadeIn();
        Assert.True(helper.SceneObject.ActiveInHierarchy);
        Assert.Equal(new[] { new MinMaxCurve(7f) }, helper.m_initEmissionValues);
        Assert.Equal(7f, e[0].RateOverTime.Constant);
    }

    [Fact]
    public void A_missing_emitter_is_skipped_with_a_warning()
    {
        using var host = new HeadlessHost();
        using var log = Log.Capture();
        var (helper, e) = Build(false, 5f);
        helper.m_particles.Insert(0, null);
        helper.SceneObject.SetActive(true);
        Assert.Single(log.Of(LogLevel.Warning));
        helper.FadeOut();
        host.Step();
        Assert.True(e[0].RateOverTime.Constant < 5f);
        helper.FadeIn();
        Assert.Equal(5f, e[0].RateOverTime.Constant);
    }
}

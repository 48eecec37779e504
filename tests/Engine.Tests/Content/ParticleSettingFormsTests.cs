/*
 * Checks how the JSON written for a particle system's curve fields becomes a MinMaxCurve, from a
 * bare number, a two-value array or an object. Sparks wraps one raw JSON fragment in a small
 * template; the two theories load that template and either read the curve from an instance or
 * match the reported errors. The last test sends the same forms through template overrides, where
 * a short form replaces the nested curve and an object merges into it.
 */
namespace Tabletop.Engine.Tests.Content;

public class ParticleSettingFormsTests
{
    /// <summary>
    /// The fragment is pasted in unquoted, so a case can supply any JSON, even a wrong type, and a
    /// string case must bring its own quotes. Under $$ single braces are plain JSON and only the
    /// doubled ones are filled in.
    /// </summary>
    static string Sparks(string rate) => $$"""{ "components": [ { "type": "ParticleSystem", "PlayOnAwake": false, "RateOverTime": {{rate}} } ] }""";

    /// <summary>
    /// A pair is not sorted: "[3, 1]" must equal new MinMaxCurve(3f, 1f).
    /// </summary>
    public static TheoryData<string, MinMaxCurve> Forms => new()
    {
        { "4", new MinMaxCurve(4f) },
        { "0", new MinMaxCurve(0f) },
        { "-2.5", new MinMaxCurve(-2.5f) },
        { "[1, 3]", new MinMaxCurve(1f, 3f) },
        { "[3, 1]", new MinMaxCurve(3f, 1f) },
        { """{ "Mode": "TwoConstants", "ConstantMin": 2, "ConstantMax": 6 }""", new MinMaxCurve(2f, 6f) },
        // The object form still starts from the field's default (a constant 10).
        { """{ "ConstantMax": 7 }""", new MinMaxCurve(7f) with { ConstantMin = 10f } },
    };

    [Theory]
    [MemberData(nameof(Forms))]
    public void A_rate_reads_as_a_number_a_range_or_an_object(string rate, MinMaxCurve expected)
    {
        using var host = new HeadlessHost();
        using var content = ContentFixture.With(("Fx/Sparks.json", Sparks(rate)));
        Assert.True(content.Content.TryLoadTemplate("Fx/Sparks", out var proto, out var errors), string.Join("; ", errors));
        Assert.Empty(errors);
        var ps = EngineObject.Instantiate(proto!).GetComponent<ParticleSystem>()!;
        Assert.Equal(expected, ps.RateOverTime);
    }

    [Theory]
    [InlineData("[1]", "RateOverTime", "got 1 values")]
    [InlineData("[1, 2, 3]", "RateOverTime", "got 3 values")]
    [InlineData("[]", "RateOverTime", "got 0 values")]
    [InlineData("\"fast\"", "RateOverTime", "got a string")]
    [InlineData("true", "RateOverTime", "got a bool")]
    [InlineData("null", "RateOverTime", "cannot be null")]
    [InlineData("1e39", "RateOverTime", "out of range")]
    [InlineData("[1, \"x\"]", "RateOverTime[1]", "expected a number")]
    [InlineData("[1, 1e39]", "RateOverTime[1]", "out of range")]
    [InlineData("""{ "Rate": 3 }""", "RateOverTime.Rate", "MinMaxCurve has no field \"Rate\"")]
    public void A_malformed_rate_fails_naming_the_place(string rate, string field, string reason)
    {
        using var host = new HeadlessHost();
        using var content = ContentFixture.With(("Fx/Sparks.json", Sparks(rate)));
        Assert.False(content.Content.TryLoadTemplate("Fx/Sparks", out var proto, out var errors));
        Assert.Null(proto);
        // The place joins the component index and the field, so the case [1, "x"] expects
        // components[0].RateOverTime[1].
        Assert.Contains(errors, e => e.IsError && e.Place == "components[0]." + field && e.Reason.Contains(reason));
    }

    [Fact]
    public void Overrides_replace_with_a_short_form_and_merge_an_object_into_one()
    {
        using var host = new HeadlessHost();
        using var content = ContentFixture.With(
            ("Fx/Base.json", """{ "components": [ { "type": "ParticleSystem", "PlayOnAwake": false, "RateOverTime": [2, 6], "StartSpeed": [1, 3] } ] }"""),
            ("Fx/Tuned.json", """
                { "children": [ { "template": "Fx/Base", "overrides": [
                    { "type": "ParticleSystem", "fields": { "RateOverTime": 9, "StartSpeed": { "ConstantMax": 5 } } } ] } ] }
                """));
        Assert.True(content.Content.TryLoadTemplate("Fx/Tuned", out var proto, out var errors), string.Join("; ", errors));
        // The root of Tuned has no particle system of its own; it sits on the nested Base child,
        // hence the search through children.
        var ps = EngineObject.Instantiate(proto!).GetComponentInChildren<ParticleSystem>()!;
        Assert.Equal(new MinMaxCurve(9f), ps.RateOverTime);
        // Base gives [1, 3] and the override names only ConstantMax, so 5 replaces 3 and the
        // minimum stays 1.
        Assert.Equal(new MinMaxCurve(1f, 5f), ps.StartSpeed);
    }
}

namespace Tabletop.Game.Tests.Ghost;

/// <summary>The path's half-precision form: rounding never adds up over a long run, and hidden survives.</summary>
public class GhostPathTests
{
    /// <summary>A path that stays at one pose for <paramref name="count"/> steps.</summary>
    public static GhostPath Still(Vector3 at, Quaternion rotation, int count)
    {
        var p = Enumerable.Repeat(at, count).ToArray();
        var r = Enumerable.Repeat(rotation, count).ToArray();
        return GhostPath.Decode(GhostPath.Encode(p, r, new bool[count], count), out _)!;
    }

    [Fact]
    public void A_long_roll_far_down_the_table_comes_back_within_a_millimetre()
    {
        const int n = GhostRun.MaxSteps + 1;
        var pos = new Vector3[n];
        var rot = new Quaternion[n];
        var hidden = new bool[n];
        for (int i = 0; i < n; i++)
        {
            float t = i * 0.02f;
            // 120 m of course with a wobble, a fall off the table and a teleport back to a checkpoint.
            pos[i] = i < n / 2 ? new Vector3(MathF.Sin(t) * 3f, 0.1f + 0.05f * MathF.Cos(3 * t), t * 0.2f) : new Vector3(-2f, -4f + 0.001f * i, 80f + t * 0.1f);
            rot[i] = Quaternion.CreateFromYawPitchRoll(t, 0.1f * MathF.Sin(t), 0f);
            hidden[i] = i % 997 == 0;
        }
        var path = GhostPath.Decode(GhostPath.Encode(pos, rot, hidden, n), out var error);
        Assert.True(path is not null, error);
        float worstPos = 0f, worstRot = 0f;
        for (int i = 0; i < n; i++)
        {
            path.Sample(i, out var p, out var q, out bool h);
            // The one step of the teleport carries the half's rounding of a 50 m jump; the next step takes it back.
            if (i == n / 2) Assert.True(Vector3.Distance(p, pos[i]) < 0.03f);
            else worstPos = MathF.Max(worstPos, Vector3.Distance(p, pos[i]));
            worstRot = MathF.Max(worstRot, 1f - MathF.Abs(Quaternion.Dot(q, rot[i])));
            Assert.Equal(hidden[i], h);
        }
        Assert.True(worstPos < 0.001f, $"a position came back {worstPos} m off");
        Assert.True(worstRot < 1e-5f, $"a rotation came back {worstRot} off");
    }

    [Fact]
    public void Sampling_outside_the_path_holds_its_ends()
    {
        var path = Still(new Vector3(1, 2, 3), Quaternion.Identity, 4);
        path.Sample(-5, out var before, out _, out _);
        path.Sample(400, out var after, out _, out _);
        Assert.Equal(new Vector3(1, 2, 3), before);
        Assert.Equal(new Vector3(1, 2, 3), after);
    }
}

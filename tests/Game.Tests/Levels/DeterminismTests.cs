using Tabletop.Levels;
using Tabletop.Engine;
using Xunit;

namespace Tabletop.Game.Tests.Levels;

/// <summary>Replays repeat exactly: the physics steps single-threaded in Jitter's deterministic mode and every
/// level run starts from a fresh loop, so what ran before in the process does not matter.</summary>
public class DeterminismTests
{
    static readonly (float, float)[] Launches = { (7.3f, 0.41f), (-12f, 1f), (3f, 0.3f) };

    [LevelFact(10)]
    public void The_same_launches_rest_at_the_same_place_bit_for_bit_whatever_ran_before()
    {
        var first = LevelPlayer.Play(10, Launches);
        Assert.True(first.Error is null, first.Error);
        // Another level in between leaves its own objects, ids and pool use behind in the process.
        LevelPlayer.Play(1, new[] { (20f, 1f) });
        var again = LevelPlayer.Play(10, Launches);
        Assert.True(first.Moves.Count > 1, "the first launch already ended the level; nothing after it is compared");
        Assert.Equal(first.Moves.Select(m => (m.End, m.Rest, m.Coins)), again.Moves.Select(m => (m.End, m.Rest, m.Coins)));
        Assert.Equal(first.PhysicsSteps, again.PhysicsSteps);
    }

    [Fact]
    public void The_physics_world_runs_in_its_deterministic_mode()
    {
        using var player = LevelPlayer.Start(1, out var error);
        Assert.True(player is not null, error);
        Assert.True(PhysicsSystem.Instance.Deterministic);
    }
}

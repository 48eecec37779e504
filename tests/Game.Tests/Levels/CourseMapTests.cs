using System.Numerics;
using Tabletop.Levels;
using Xunit;

namespace Tabletop.Game.Tests.Levels;

/// <summary>The floor map the search ranks rests by: ways over made-up grids, and the floor sampled from a real level.</summary>
public class CourseMapTests
{
    const float C = CourseMap.Cell;

    /// <summary>A map from rows of text, the first row at the smallest z: '.' floor at 0, 'w' a wall (0.6 m high),
    /// '1' to '6' floor 0.1 to 0.6 m high, ' ' no floor. The last row is past the line.</summary>
    static CourseMap FromRows(params string[] rows)
    {
        int width = rows.Max(r => r.Length), depth = rows.Length;
        var heights = new float[width * depth];
        for (int z = 0; z < depth; z++)
            for (int x = 0; x < width; x++)
            {
                char c = x < rows[z].Length ? rows[z][x] : ' ';
                heights[z * width + x] = c switch { '.' => 0f, 'w' => 0.6f, >= '1' and <= '6' => (c - '0') * 0.1f, _ => float.NaN };
            }
        return new CourseMap(0f, 0f, width, depth, heights, finishZ: (depth - 0.5f) * C + CourseMap.FinishTolerance);
    }

    static Vector3 At(int x, int z) => new((x + 0.5f) * C, 0f, (z + 0.5f) * C);

    [Fact]
    public void The_way_goes_round_a_wall_it_cannot_climb()
    {
        var map = FromRows(
            "..........",
            "wwwwwwww..",
            "..........");
        Assert.Equal(0f, map.DistanceToFinish(At(0, 2)));
        Assert.InRange(map.DistanceToFinish(At(9, 0)), 2 * C - 0.01f, 2 * C + 0.01f);
        // From the left end, along the wall to its end: no shorter way over it.
        float round = map.DistanceToFinish(At(0, 0));
        Assert.True(float.IsFinite(round) && round > 8 * C, $"the way from the left end is {round} m");
        // A rest a little past the floor's last cell (a car at a table's edge) still has its way; a cell further, none.
        Assert.True(float.IsFinite(map.DistanceToFinish(new Vector3(10 * C + 0.1f, 0f, 0.5f * C))));
        Assert.True(float.IsPositiveInfinity(map.DistanceToFinish(new Vector3(12 * C, 0f, 0.5f * C))));
    }

    [Theory]
    [InlineData("123456", true)]   // a ramp climbs a cell at a time to the wall's height: over the top and down
    [InlineData("......", false)]  // from the floor the wall is one climb too high, and it spans the table
    [InlineData("1.3.5.", false)]  // steps of 0.2 m and more between floor cells: no way up
    public void A_wall_is_crossed_only_from_a_ramp_that_reaches_its_top(string beforeWall, bool crossed)
    {
        var map = FromRows("......", beforeWall, "wwwwww", "......");
        Assert.Equal(crossed, float.IsFinite(map.DistanceToFinish(At(0, 0))));
    }

    [Fact]
    public void No_way_leads_across_a_gap_not_even_corner_to_corner()
    {
        var diagonal = FromRows(
            "..   ",
            "..   ",
            "  ...",
            "  ...");
        Assert.True(float.IsPositiveInfinity(diagonal.DistanceToFinish(At(0, 0))));
        var island = FromRows(
            "..  ",
            "    ",
            "    ",
            "....");
        Assert.True(float.IsPositiveInfinity(island.DistanceToFinish(At(0, 0))));
        Assert.True(float.IsPositiveInfinity(island.DistanceToFinish(new Vector3(float.NaN))));
        Assert.True(float.IsPositiveInfinity(island.DistanceToFinish(new Vector3(-40f, 0f, 0.5f))), "a spot far off the map");
    }

    [Fact]
    public void Level_16s_floor_puts_the_bridge_ahead_of_the_far_edge_of_the_wide_table()
    {
        var map = CourseMap.Sample(16, out var error);
        Assert.True(map is not null, error);
        // The wide table's far edge in front of the start (z 57.6) is further along by z than a spot beside the
        // bridge on its left (-6, 55), but its way to the line, by the bridge, is longer.
        float farEdge = map.DistanceToFinish(new Vector3(0f, 0f, 57.6f)), byBridge = map.DistanceToFinish(new Vector3(-6f, 0f, 55f));
        Assert.True(float.IsFinite(farEdge) && float.IsFinite(byBridge), $"far edge {farEdge}, by the bridge {byBridge}");
        Assert.True(byBridge < farEdge, $"by the bridge {byBridge} m, the far edge {farEdge} m");
        // The start is on the floor with a way to the line at least as long as the course; the gap beside the first
        // bridge is off the floor.
        float start = map.DistanceToFinish(Vector3.Zero);
        Assert.InRange(start, 80f - CourseMap.FinishTolerance, 140f);
        Assert.True(float.IsPositiveInfinity(map.DistanceToFinish(new Vector3(12f, 0f, 30f))));
        // The long wall across the first table is no floor to climb: its cells stand higher than the table.
        Assert.True(map.Height((int)((0f - map.MinX) / CourseMap.Cell), (int)((22f - map.MinZ) / CourseMap.Cell)) > 0.4f);
    }
}

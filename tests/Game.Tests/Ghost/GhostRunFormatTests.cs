/*
 * Checks how a GhostRun is written to text and read back, how Parse refuses bad text, how two runs
 * are ranked, and how GhostBest keeps one run for a level. Sample builds a valid run, and the
 * damaged cases are mostly small edits of its text, so they depend on its exact values. Tests that
 * go through GhostBest share the static Store: they point it at an in-memory one first and close
 * it in a finally block, so that a failed assertion does not leave it open for the next test.
 */
namespace Tabletop.Game.Tests.Ghost;

/// <summary>The run's text form: it reads back as written, and anything a recording cannot hold is refused with
/// a reason instead of being half read.</summary>
public class GhostRunFormatTests
{
    /// <summary>
    /// The defaults are quoted literally in Damaged ("coins 3", "steps 300", "level 4"), as are the
    /// fixed stars and version. Change one here and the matching replacement finds nothing, so the
    /// text stays valid and that case fails.
    /// </summary>
    public static GhostRun Sample(int moves = 2, int coins = 3, int steps = 300, int level = 4, string hash = "0123456789abcdef")
    {
        var launches = new GhostLaunch[moves];
        // Only the last launch has full power. With two moves the headings are -12.5 and -11.5 and
        // the powers 0.3125 and 1, and Damaged replaces the first of each.
        for (int i = 0; i < moves; i++)
            launches[i] = new GhostLaunch(10 + i * 100, 8 + i * 90, -12.5f + i, i == moves - 1 ? 1f : 0.3125f,
                new Vector3(0.25f * i, 0.001f, 7.5f + i), false, 60 + i * 90);
        // There is one pose more than there are steps, because the start counts too: 300 steps
        // give 301 poses, hence the "path 301" in the damaged lines.
        var pos = Enumerable.Range(0, steps + 1).Select(i => new Vector3(0, 0, i * 0.05f)).ToArray();
        var rot = Enumerable.Range(0, steps + 1).Select(i => Quaternion.CreateFromYawPitchRoll(i * 0.001f, 0, 0)).ToArray();
        // Encoding and decoding first means the sample holds exactly what the packed form gives
        // back.
        var path = GhostPath.Decode(GhostPath.Encode(pos, rot, new bool[steps + 1], steps + 1), out _)!;
        return new GhostRun { Level = level, LevelHash = hash, GameVersion = "1.2.3", Launches = launches, Coins = coins, Stars = 2, Steps = steps, Path = path };
    }

    [Fact]
    public void A_run_reads_back_as_it_was_written()
    {
        var run = Sample();
        var text = run.ToText();
        var back = GhostRun.Parse(text, out var error);
        Assert.True(back is not null, error);
        Assert.Equal(run.Launches, back.Launches);
        Assert.Equal((run.Level, run.LevelHash, run.GameVersion, run.Coins, run.Stars, run.Steps), (back.Level, back.LevelHash, back.GameVersion, back.Coins, back.Stars, back.Steps));
        // The path is not compared by itself above; writing the parsed run again covers it, since
        // the path line is part of the text.
        Assert.Equal(text, back.ToText());
        // A still car packs to almost nothing: the file stays small.
        Assert.True(text.Length < 4000, $"a 6 s run takes {text.Length} characters");
    }

    /// <summary>
    /// Each case pairs a text with a fragment its refusal must contain, so a case cannot pass by
    /// being refused for some other reason.
    /// </summary>
    public static IEnumerable<object[]> Damaged()
    {
        string good = Sample().ToText();
        // Replace returns the text unchanged when nothing matches, which shows up as a run that
        // parses although it should be refused.
        string Swap(string from, string to) => good.Replace(from, to);
        string path = good.Split('\n').First(l => l.StartsWith("path ", StringComparison.Ordinal));
        yield return new object[] { "", "empty" };
        yield return new object[] { "hello\n", "not a replay" };
        yield return new object[] { good.Replace("level 4\n", ""), "missing" };
        yield return new object[] { Swap("coins 3", "coins 3\ncoins 4"), "a second coins" };
        yield return new object[] { Swap("coins 3", "coins -3"), "coins must be" };
        // Twenty digits overflow even a 64-bit integer, so this tests a number that cannot be
        // parsed, while -3 above tests one out of range.
        yield return new object[] { Swap("coins 3", "coins 99999999999999999999"), "coins must be" };
        // This value still fits an int, so it has to be stopped by a limit on the steps and not by
        // overflow.
        yield return new object[] { Swap("steps 300", "steps 2000000000"), "steps must be" };
        yield return new object[] { Swap("stars 2", "stars 9"), "stars must be" };
        // NaN makes every ordered comparison false, so a check written only as "below the minimum
        // or above the maximum" would let it in.
        yield return new object[] { Swap("-12.5", "NaN"), "heading" };
        // 1e39 is above the largest float, about 3.4e38, and .NET parses it as infinity instead of
        // failing.
        yield return new object[] { Swap("-12.5", "1e39"), "heading" };
        yield return new object[] { Swap("-12.5", "90"), "heading" };
        yield return new object[] { Swap(" 0.3125 ", " 1.5 "), "power" };
        yield return new object[] { Swap("level-hash 0123456789abcdef", "level-hash ../../etc/passwd"), "hash" };
        yield return new object[] { Swap("game 1.2.3", "game 1.2.3\u001b[2J"), "version" };
        yield return new object[] { good + "exec rm -rf /\n", "not part of a replay" };
        // Sample already has 2 launches, so 70 more make 72, over the limit of 64.
        yield return new object[] { good + string.Concat(Enumerable.Repeat("launch 1 1 0 1 0 0 0 0 1\n", 70)), "more than 64 launches" };
        // AAAA is valid base64, so this gets past the decoding that stops the next case and has to
        // fail on the data itself.
        yield return new object[] { good.Replace(path, "path 301 AAAA"), "damaged" };
        yield return new object[] { good.Replace(path, "path 301 !!!"), "base64" };
        yield return new object[] { good.Replace(path, "path 999999999 AAAA"), "step count" };
        // The packed data is intact but holds 301 poses while the line claims 200, so only the
        // mismatch gives it away.
        yield return new object[] { good.Replace(path, "path 200 " + path.Split(' ')[2]), "damaged" };
        yield return new object[] { new string('x', GhostRun.MaxTextLength + 1), "characters long" };
    }

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_or_hostile_run_is_refused_with_the_reason(string text, string reason)
    {
        var run = GhostRun.Parse(text, out var error);
        Assert.Null(run);
        Assert.NotNull(error);
        Assert.Contains(reason, error);
        // A reason may quote the bad value, but the escape character from the damaged version line
        // must not come through in it.
        Assert.DoesNotContain('\u001b', error);
    }

    [Fact]
    public void A_path_that_unpacks_to_more_than_it_says_is_refused_without_unpacking_it_all()
    {
        // A stream of 64 MB of zeros packs to a few kilobytes.
        using var ms = new MemoryStream();
        // The last argument leaves the memory stream open, and disposing the ZLibStream writes out
        // its final block; the bytes are complete only after this statement.
        using (var z = new System.IO.Compression.ZLibStream(ms, System.IO.Compression.CompressionLevel.SmallestSize, true))
            z.Write(new byte[64 * 1024 * 1024]);
        var bomb = Sample().ToText().Split('\n').Select(l => l.StartsWith("path ", StringComparison.Ordinal) ? "path 301 " + Convert.ToBase64String(ms.ToArray()) : l);
        // The counter adds up everything this thread allocates, even what is collected since. The
        // Select is lazy, so building the base64 text counts as well, but that is small beside the
        // 8 MB limit, and unpacking all 64 MB would go far past it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Null(GhostRun.Parse(string.Join('\n', bomb), out var error));
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 8 * 1024 * 1024, "the reader unpacked the whole stream");
        Assert.Contains("damaged", error);
    }

    [Theory]
    // moves, coins, steps of the kept run, then of the new one, and whether the new one takes its place
    [InlineData(3, 5, 500, 2, 0, 900, true)]    // fewer moves wins whatever the coins and time
    [InlineData(2, 5, 500, 3, 9, 100, false)]
    [InlineData(2, 5, 500, 2, 6, 900, true)]    // same moves: more coins
    [InlineData(2, 5, 500, 2, 4, 100, false)]
    [InlineData(2, 5, 500, 2, 5, 499, true)]    // same moves and coins: less time
    [InlineData(2, 5, 500, 2, 5, 500, false)]   // a tie keeps the run already kept
    public void The_best_run_is_the_fewest_moves_then_the_most_coins_then_the_least_time(int keptMoves, int keptCoins, int keptSteps,
        int moves, int coins, int steps, bool better)
    {
        var kept = Sample(keptMoves, keptCoins, keptSteps);
        var run = Sample(moves, coins, steps);
        Assert.Equal(better, run.Beats(kept));

        Store.Use(KeyValueStore.InMemory());
        try
        {
            // The store is empty, so the first offer must be taken. The second then has to agree
            // with Beats, because both runs have the same level and hash.
            Assert.True(GhostBest.Offer(kept));
            Assert.Equal(better, GhostBest.Offer(run));
            Assert.Equal(better ? run.ToText() : kept.ToText(), GhostBest.Load(4)!.ToText());
        }
        finally { Store.Close(); }
    }

    [Fact]
    public void A_kept_run_of_another_level_version_is_no_ghost_and_gives_way_to_any_win()
    {
        Store.Use(KeyValueStore.InMemory());
        try
        {
            // By rank this run would win, with 1 move and 9 coins against 3 moves and none. It
            // gives way only because its level hash differs.
            var old = Sample(1, 9, 100, hash: "aaaaaaaaaaaaaaaa");
            Store.SetString(GhostBest.KeyOf(4), old.ToText());
            Assert.Null(GhostBest.LoadCurrent(4, "bbbbbbbbbbbbbbbb"));
            Assert.True(GhostBest.Offer(Sample(3, 0, 900, hash: "bbbbbbbbbbbbbbbb")));
            Assert.Equal("bbbbbbbbbbbbbbbb", GhostBest.Load(4)!.LevelHash);
        }
        finally { Store.Close(); }
    }

    [Fact]
    public void A_damaged_kept_run_is_logged_and_counts_as_none()
    {
        using var log = Log.Capture();
        Store.Use(KeyValueStore.InMemory());
        try
        {
            // The text has a proper header and level but none of the other required lines, so it
            // fails as an incomplete replay.
            Store.SetString(GhostBest.KeyOf(4), "tabletop-dash replay 1\nlevel 4\n");
            Assert.Null(GhostBest.Load(4));
            Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("does not read"));
        }
        finally { Store.Close(); }
    }

    [Fact]
    public void The_level_select_asks_only_the_header_whether_a_current_run_is_kept()
    {
        using var content = new LaunchFixture.ContentScope();
        Store.Use(KeyValueStore.InMemory());
        try
        {
            var hash = GhostLevel.HashOf(1)!;
            Assert.False(GhostBest.HasCurrent(1));
            Store.SetString(GhostBest.KeyOf(1), Sample(level: 1, hash: hash).ToText());
            Assert.True(GhostBest.HasCurrent(1));
            Store.SetString(GhostBest.KeyOf(1), Sample(level: 1, hash: "aaaaaaaaaaaaaaaa").ToText());
            Assert.False(GhostBest.HasCurrent(1));
            // A huge damaged value that names the hash only far down is not searched through.
            Store.SetString(GhostBest.KeyOf(1), new string('x', 5_000_000) + "\nlevel-hash " + hash + "\n");
            // The right hash does stand in this value, after five million other characters, so a
            // search of the whole text would answer true.
            Assert.False(GhostBest.HasCurrent(1));
        }
        finally { Store.Close(); }
    }
}

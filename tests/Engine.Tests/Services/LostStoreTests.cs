/*
 * Starts from a store with saved values, breaks its file or its folder, then flushes and looks at
 * the result from three sides: the state flags, the SavingChanged events and a second store opened
 * on the same path. Played builds the starting point, Lose does the damage, SavingEvents records
 * the events and AssertHoldsEverything checks the file at the end. Each store test also sets
 * "later" to 13 after the damage, which that last check relies on. A final test covers how one
 * notice replaces another.
 */
using Microsoft.Data.Sqlite;
using Tabletop.Engine.UI;

namespace Tabletop.Engine.Tests.Services;

/// <summary>A store file that is deleted, emptied, damaged or replaced while the store is open, and a disk that fills:
/// the values held in memory are never lost, and the store says when saving stops and when it works again.</summary>
public class LostStoreTests
{
    // A value too large to fit in the file's free room: it needs new pages, which a full disk refuses.
    static readonly string Big = new('x', 20_000);

    /// <summary>
    /// Records the saving notices of one store, false for stopped and true for working again.
    /// Create it after the store's first flush and dispose it to unsubscribe.
    /// </summary>
    sealed class SavingEvents : IDisposable
    {
        readonly KeyValueStore m_store;
        public readonly List<bool> Seen = new();
        public SavingEvents(KeyValueStore store) { m_store = store; KeyValueStore.SavingChanged += On; }
        /// <summary>
        /// The event is static and serves all stores, so notices from others are filtered out by
        /// reference.
        /// </summary>
        void On(KeyValueStore s, bool saving) { if (ReferenceEquals(s, m_store)) Seen.Add(saving); }
        public void Dispose() => KeyValueStore.SavingChanged -= On;
    }

    /// <summary>
    /// Returns an open store that the caller must dispose. Its three values are already flushed, so
    /// they are no longer pending changes: if the file is lost, only a full rewrite from memory can
    /// bring them back.
    /// </summary>
    static KeyValueStore Played(string path)
    {
        var s = KeyValueStore.Open(path);
        s.SetInt("PLAYER_MAP_LEVEL_KEY", 12);
        s.SetInt("PLAYER_COIN_KEY", 5000);
        s.SetString("PLAYER_NAME_KEY", "Ada");
        Assert.True(s.Flush());
        return s;
    }

    /// <summary>
    /// Opens a new store on the path, so the values come from the disk and not from the memory of
    /// the store under test. The key "later" is not set by Played and must be set by the test.
    /// </summary>
    static void AssertHoldsEverything(string path)
    {
        using var disk = KeyValueStore.Open(path);
        Assert.Equal(12, disk.GetInt("PLAYER_MAP_LEVEL_KEY"));
        Assert.Equal(5000, disk.GetInt("PLAYER_COIN_KEY"));
        Assert.Equal("Ada", disk.GetString("PLAYER_NAME_KEY"));
        Assert.Equal(13, disk.GetInt("later"));
    }

    /// <summary>
    /// The flag tells whether something is expected under the ".corrupt" name. A deleted or emptied
    /// file leaves nothing worth keeping, the other cases do.
    /// </summary>
    public static TheoryData<string, bool> Losses => new()
    {
        { "deleted", false },
        { "emptied", false },
        { "replaced by garbage", true },
        { "overwritten with garbage", true },
        { "replaced by another database", true },
        { "replaced by a folder", true },
    };

    static void Lose(string path, string how)
    {
        // A fixed pattern instead of random bytes. The cast keeps the low eight bits, so index 7
        // gives 259, which becomes 3.
        var garbage = Enumerable.Range(0, 8192).Select(i => (byte)(i * 37)).ToArray();
        switch (how)
        {
            case "deleted": File.Delete(path); break;
            case "emptied": using (new FileStream(path, FileMode.Truncate)) { } break;
            // The move puts a different file under the name, while the next case changes the
            // content of the same file in place. The store has to notice both.
            case "replaced by garbage": File.WriteAllBytes(path + ".new", garbage); File.Move(path + ".new", path, overwrite: true); break;
            case "overwritten with garbage": File.WriteAllBytes(path, garbage); break;
            case "replaced by another database":
                // A sound SQLite database that lacks the store's table, so checking that the file
                // can be opened is not enough. Pooling is off so that the file is closed before it
                // is moved.
                var other = path + ".other";
                using (var c = new SqliteConnection($"Data Source={other};Pooling=False"))
                {
                    c.Open();
                    using var cmd = c.CreateCommand();
                    cmd.CommandText = "CREATE TABLE notes (t TEXT); INSERT INTO notes VALUES ('hello')";
                    cmd.ExecuteNonQuery();
                }
                File.Move(other, path, overwrite: true);
                break;
            case "replaced by a folder": File.Delete(path); Directory.CreateDirectory(path); break;
            default: throw new ArgumentException(how);
        }
    }

    [Theory]
    [MemberData(nameof(Losses))]
    public void A_file_lost_under_the_open_store_is_written_afresh_from_memory(string how, bool movedAside)
    {
        using var tmp = new TempFolder();
        var path = tmp.File("store.db");
        using (var s = Played(path))
        using (var events = new SavingEvents(s))
        {
            Lose(path, how);
            using var log = Log.Capture();
            s.SetInt("later", 13);
            // One flush has to find the loss, make a new file and write all values, not just the
            // pending "later".
            Assert.True(s.Flush());
            Assert.False(s.HasUnflushedChanges);
            Assert.False(s.IsFailing);
            Assert.Contains(log.Of(LogLevel.Error), e => e.Message.Contains("was lost while the game was running"));
            // Saved again in the same flush: nothing to tell the player.
            Assert.Empty(events.Seen);
            // Later saves go to the fresh file.
            s.SetInt("later", 13);
            Assert.True(s.Flush());
        }
        // Checked in both directions: a case marked false must leave no ".corrupt" item behind.
        Assert.Equal(movedAside, File.Exists(path + ".corrupt") || Directory.Exists(path + ".corrupt"));
        AssertHoldsEverything(path);
    }

    [Fact]
    public void A_store_whose_folder_vanished_says_saving_failed_once_and_saves_everything_when_it_is_back()
    {
        using var tmp = new TempFolder();
        // A folder below the temporary one, so it can be deleted and made again while the outer
        // folder stays.
        var dir = Path.Combine(tmp.Path, "profile");
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, "store.db");
        using (var s = Played(path))
        using (var events = new SavingEvents(s))
        {
            Directory.Delete(dir, recursive: true);
            for (int i = 0; i < 3; i++)
            {
                s.SetInt("later", 13);
                Assert.False(s.Flush());
                Assert.True(s.IsFailing);
                Assert.True(s.HasUnflushedChanges);
            }
            // Three flushes failed but one notice was sent: the event marks a change of state, not
            // each failure.
            Assert.Equal(new[] { false }, events.Seen);
            // What the run holds is still there to read.
            Assert.Equal(5000, s.GetInt("PLAYER_COIN_KEY"));

            Directory.CreateDirectory(dir);
            // The folder is back but empty, and nothing was set since the last failure. This flush
            // must create the file and write the older values along with the pending one.
            Assert.True(s.Flush());
            Assert.False(s.IsFailing);
            Assert.Equal(new[] { false, true }, events.Seen);
        }
        AssertHoldsEverything(path);
    }

    [Fact]
    public void A_full_disk_keeps_the_file_as_it_is_and_the_changes_until_there_is_room_again()
    {
        using var tmp = new TempFolder();
        var path = tmp.File("store.db");
        using (var s = Played(path))
        using (var events = new SavingEvents(s))
        {
            s.SimulateFullDisk(true);
            using (var log = Log.Capture())
            {
                // The large value is what makes the flush fail, and the small "later" is pending
                // with it.
                s.SetString("big", Big);
                s.SetInt("later", 13);
                Assert.False(s.Flush());
                s.SetInt("PLAYER_COIN_KEY", 5000);
                // This write alone changes nothing, but the large value is still pending, so the
                // flush fails again.
                Assert.False(s.Flush());
                Assert.Contains(log.Of(LogLevel.Error), e => e.Message.Contains("full") && e.Message.Contains("kept for the next flush"));
                Assert.DoesNotContain(log.Entries, e => e.Message.Contains("was lost"));
            }
            Assert.Equal(new[] { false }, events.Seen);
            // A sound file stays where it is: nothing is moved aside for a full disk.
            Assert.False(File.Exists(path + ".corrupt"));
            // Reads a copy, so no second connection touches the live file while its store is open.
            using (var meanwhile = KeyValueStore.Open(Copy(path)))
            {
                Assert.Equal(12, meanwhile.GetInt("PLAYER_MAP_LEVEL_KEY"));
                // The small value would have fitted, yet it is absent: a flush is saved as a whole
                // or not at all.
                Assert.False(meanwhile.HasKey("later"));
            }

            s.SimulateFullDisk(false);
            // No new writes were made, so success here comes from the changes kept through both
            // failures.
            Assert.True(s.Flush());
            Assert.Equal(new[] { false, true }, events.Seen);
        }
        AssertHoldsEverything(path);
        using var disk = KeyValueStore.Open(path);
        Assert.Equal(Big, disk.GetString("big"));
    }

    static string Copy(string path)
    {
        var copy = path + ".copy";
        File.Copy(path, copy, overwrite: true);
        return copy;
    }

    [Fact]
    public void A_notice_that_can_come_again_replaces_the_one_it_answers()
    {
        // Notices are static, so they are cleared before the test and again in the finally block,
        // even when a check fails.
        Notices.Reset();
        try
        {
            Notices.Show("not saving");
            Notices.Show("not saving");
            Assert.Equal("not saving", Notices.Current);
            Notices.Show("saving again", replaces: "not saving");
            // The answer takes the place of the old notice at once instead of waiting behind it.
            Assert.Equal("saving again", Notices.Current);
            // News that comes again is shown again, unlike a notice shown once per run.
            Notices.Show("not saving", replaces: "saving again");
            Assert.Equal("not saving", Notices.Current);
        }
        finally { Notices.Reset(); }
    }
}

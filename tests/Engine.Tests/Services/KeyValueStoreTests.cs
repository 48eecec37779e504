/*
 * Checks the key-value store, which answers from memory and writes to an SQLite file on Flush or
 * Dispose. Most tests open a store on a temporary path, change it, then open the same path again
 * to see what really reached the disk. Others first spoil or lock the file through the Damage, Sql
 * and LockExclusively helpers and check whether Open repairs, replaces or leaves it alone. When
 * the file cannot be used, the store still works in memory and IsPersistent is false.
 */
using Microsoft.Data.Sqlite;

namespace Tabletop.Engine.Tests.Services;

public class KeyValueStoreTests
{
    [Fact]
    public void Values_survive_flush_and_reopen()
    {
        using var tmp = new TempFolder();
        var path = tmp.File("store.db");
        // Covers both ends of the int range and the empty string, which is a valid key.
        var ints = new (string, int)[] { ("zero", 0), ("neg", -7), ("min", int.MinValue), ("max", int.MaxValue), ("", 42) };
        // The quoted text would break or alter the statement if values were pasted into the SQL,
        // and the last one checks characters outside ASCII and a line break.
        var strings = new (string, string)[] { ("name", "You"), ("empty", ""), ("quote", "it's \"quoted\"; DROP TABLE kv;--"), ("uni", "Zoë 🚗 \n line") };

        using (var s = KeyValueStore.Open(path))
        {
            Assert.True(s.IsPersistent);
            foreach (var (k, v) in ints) s.SetInt(k, v);
            foreach (var (k, v) in strings) s.SetString(k, v);
            Assert.True(s.Flush());
            Assert.False(s.HasUnflushedChanges);
        }
        using (var s = KeyValueStore.Open(path))
        {
            Assert.Equal(ints.Length + strings.Length, s.Count);
            // The defaults 99 and "default" differ from the stored values, so a lost key cannot
            // pass unnoticed.
            foreach (var (k, v) in ints) Assert.Equal(v, s.GetInt(k, 99));
            foreach (var (k, v) in strings) Assert.Equal(v, s.GetString(k, "default"));
        }
    }

    [Fact]
    public void Each_key_holds_one_value_of_one_kind()
    {
        using var s = KeyValueStore.InMemory();
        Assert.Equal(5, s.GetInt("k", 5));
        // Reading with a default does not create the key.
        Assert.False(s.HasKey("k"));

        s.SetInt("k", 3);
        Assert.True(s.HasKey("k"));
        // The key holds an int, so reading it as a string gives the default, not "3".
        Assert.Equal("dflt", s.GetString("k", "dflt"));

        s.SetString("k", "text");
        Assert.Equal(-1, s.GetInt("k", -1));
        Assert.Equal("text", s.GetString("k"));
        // The string took the place of the int under the same key, so there is still one entry.
        Assert.Equal(1, s.Count);

        s.DeleteKey("k");
        Assert.False(s.HasKey("k"));
        Assert.Equal("gone", s.GetString("k", "gone"));
    }

    [Fact]
    public void Null_keys_and_values_are_handled_without_throwing()
    {
        using var log = Log.Capture();
        using var s = KeyValueStore.InMemory();
        s.SetInt(null!, 1);
        s.SetString(null!, "x");
        // Each write with a null key is dropped with its own error, while reads with a null key
        // below quietly give the default.
        Assert.Equal(2, log.Of(LogLevel.Error).Count());
        Assert.Equal(0, s.Count);
        Assert.Equal(4, s.GetInt(null!, 4));
        Assert.False(s.HasKey(null!));

        // A null value is stored as an empty string. The key then exists, so the default is not
        // used.
        s.SetString("n", null!);
        Assert.Equal("", s.GetString("n", "default"));
    }

    [Fact]
    public void Reads_and_repeated_writes_do_not_allocate()
    {
        using var s = KeyValueStore.InMemory();
        // Both keys are created before measuring, so the cost of adding an entry is not counted.
        s.SetInt("coins", 1);
        s.SetString("name", "You");
        string name = "You";
        // The counter covers this thread alone, so work on other threads does not disturb the
        // result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10_000; i++)
        {
            s.SetInt("coins", s.GetInt("coins") + 1);
            s.SetString("name", s.GetString("name") == name ? name : "");
            // This key was never set, so the loop covers a failed lookup as well.
            _ = s.HasKey("level");
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // The start value 1 plus 10,000 increments.
        Assert.Equal(10_001, s.GetInt("coins"));
    }

    [Fact]
    public void Only_flushed_values_reach_the_file()
    {
        using var tmp = new TempFolder();
        var path = tmp.File("store.db");
        using var s = KeyValueStore.Open(path);
        s.SetInt("kept", 1);
        s.SetString("dropped", "before");
        Assert.True(s.Flush());

        // One change, one removal and one new key: each kind of pending edit must stay out of the
        // file until the next flush.
        s.SetInt("kept", 2);
        s.DeleteKey("dropped");
        s.SetInt("new", 3);
        Assert.True(s.HasUnflushedChanges);
        // The writer sees its own changes at once.
        Assert.Equal(2, s.GetInt("kept"));
        Assert.False(s.HasKey("dropped"));

        // A second reader sees what a crash now would leave on disk.
        using (var disk = KeyValueStore.Open(path))
        {
            Assert.Equal(1, disk.GetInt("kept"));
            Assert.Equal("before", disk.GetString("dropped"));
            Assert.False(disk.HasKey("new"));
        }

        Assert.True(s.Flush());
        using (var disk = KeyValueStore.Open(path))
        {
            Assert.Equal(2, disk.GetInt("kept"));
            Assert.False(disk.HasKey("dropped"));
            Assert.Equal(3, disk.GetInt("new"));
        }

        // The removal and the later write go out in one flush and must keep their order: the old
        // keys vanish and "after" stays.
        s.DeleteAll();
        s.SetInt("after", 9);
        Assert.Equal(1, s.Count);
        Assert.True(s.Flush());
        using (var disk = KeyValueStore.Open(path))
        {
            Assert.Equal(1, disk.Count);
            Assert.Equal(9, disk.GetInt("after"));
        }
    }

    [Fact]
    public void Dispose_flushes_and_later_writes_are_ignored()
    {
        using var tmp = new TempFolder();
        var path = tmp.File("store.db");
        var s = KeyValueStore.Open(path);
        s.SetInt("a", 1);
        // Disposed by hand so that the closed store can still be written to below. No Flush was
        // called, so the value 1 read at the end was saved by Dispose.
        s.Dispose();

        using var log = Log.Capture();
        s.SetInt("a", 2);
        Assert.Equal(1, log.Count(LogLevel.Error, "[Store] - Write to a closed store ignored."));
        using var disk = KeyValueStore.Open(path);
        Assert.Equal(1, disk.GetInt("a"));
    }

    [Fact]
    public void Failed_flush_keeps_changes_for_the_next_one()
    {
        using var tmp = new TempFolder();
        var path = tmp.File("store.db");
        using var s = KeyValueStore.Open(path);
        s.SetInt("a", 1);

        using var log = Log.Capture();
        using (var holder = LockExclusively(path))
        {
            // Another connection holds the lock, so the write fails. That is reported by the
            // return value, and the change stays pending.
            Assert.False(s.Flush());
            Assert.True(s.HasUnflushedChanges);
        }
        Assert.Contains(log.Of(LogLevel.Error), e => e.Message.Contains(path) && e.Message.Contains("kept for the next flush"));

        // Nothing was set in between, so this flush can only be writing the change kept from the
        // failed one.
        Assert.True(s.Flush());
        using var disk = KeyValueStore.Open(path);
        Assert.Equal(1, disk.GetInt("a"));
    }

    /// <summary>
    /// The names must match the cases in Damage, which throws on an unknown one.
    /// </summary>
    public static TheoryData<string> DamagedCases => new()
    {
        "garbage", "truncated", "truncated header", "other tables", "wrong columns", "folder",
    };

    [Theory]
    [MemberData(nameof(DamagedCases))]
    public void Damaged_file_is_moved_aside_and_replaced(string damage)
    {
        using var tmp = new TempFolder();
        var path = tmp.File("store.db");
        Damage(path, damage);

        using var log = Log.Capture();
        using (var s = KeyValueStore.Open(path))
        {
            Assert.True(s.IsPersistent);
            Assert.Equal(0, s.Count);
            s.SetInt("fresh", 1);
        }
        var error = Assert.Single(log.Of(LogLevel.Error));
        // The closing quote matters: without it this text would also match the path ending in
        // ".corrupt", and the check would prove nothing about the original name.
        Assert.Contains($"\"{path}\"", error.Message);
        Assert.Contains($"\"{path}.corrupt\"", error.Message);
        // The "folder" case moves a directory aside, the others a file.
        Assert.True(File.Exists(path + ".corrupt") || Directory.Exists(path + ".corrupt"));

        using var again = KeyValueStore.Open(path);
        Assert.Equal(1, again.GetInt("fresh"));
    }

    [Fact]
    public void Empty_file_is_an_empty_store()
    {
        using var tmp = new TempFolder();
        var path = tmp.File("store.db");
        // SQLite treats a file of zero bytes as a valid empty database, so it must not be reported
        // or moved aside as damaged.
        File.WriteAllBytes(path, Array.Empty<byte>());

        using var log = Log.Capture();
        using (var s = KeyValueStore.Open(path))
        {
            Assert.True(s.IsPersistent);
            s.SetString("k", "v");
        }
        Assert.Empty(log.Problems);
        Assert.False(File.Exists(path + ".corrupt"));
        using var again = KeyValueStore.Open(path);
        Assert.Equal("v", again.GetString("k"));
    }

    [Fact]
    public void Rows_that_do_not_fit_are_skipped_and_the_rest_is_kept()
    {
        using var tmp = new TempFolder();
        var path = tmp.File("store.db");
        using (var s = KeyValueStore.Open(path)) { s.SetInt("good", 1); s.SetString("text", "ok"); }
        // Four rows the store cannot take: text marked as an int, a number beyond int, an unknown
        // kind and a null. 4294967296 is 2 to the power 32, which an unchecked cast would turn
        // into 0 rather than refuse.
        Sql(path, "INSERT INTO kv (key, kind, value) VALUES ('int as text', 0, 'abc'), ('too big', 0, 4294967296), " +
                  "('unknown kind', 7, 1), ('null', 1, NULL)");

        using var log = Log.Capture();
        using var again = KeyValueStore.Open(path);
        Assert.True(again.IsPersistent);
        Assert.Equal(2, again.Count);
        Assert.Equal(1, again.GetInt("good"));
        Assert.Equal("ok", again.GetString("text"));
        // The default comes back, so the oversized number was skipped rather than cut down to an
        // int.
        Assert.Equal(-1, again.GetInt("too big", -1));
        Assert.Contains("Ignored 4", Assert.Single(log.Of(LogLevel.Warning)).Message);
        Assert.Empty(log.Of(LogLevel.Error));
    }

    [Fact]
    public void Moved_aside_name_is_numbered_and_takes_its_journal_along()
    {
        using var tmp = new TempFolder();
        var path = tmp.File("store.db");
        // The plain name is already taken, so the damaged item has to go to ".corrupt.1" and this
        // earlier one must stay unchanged.
        File.WriteAllText(path + ".corrupt", "an earlier one");
        // A folder keeps SQLite from touching the journal, which must not meet the fresh file.
        Damage(path, "folder");
        File.WriteAllText(path + "-journal", "stale journal of the damaged file");

        using (var s = KeyValueStore.Open(path))
        {
            Assert.True(s.IsPersistent);
            s.SetInt("x", 5);
        }
        Assert.Equal("an earlier one", File.ReadAllText(path + ".corrupt"));
        Assert.True(Directory.Exists(path + ".corrupt.1"));
        // The journal is renamed after its database, number included, so the pair stays together.
        Assert.Equal("stale journal of the damaged file", File.ReadAllText(path + ".corrupt.1-journal"));

        using var again = KeyValueStore.Open(path);
        Assert.Equal(5, again.GetInt("x"));
    }

    [Fact]
    public void File_locked_by_another_process_is_left_alone()
    {
        using var tmp = new TempFolder();
        var path = tmp.File("store.db");
        // Disposing the store saves the 7 before the lock is taken.
        using (var s = KeyValueStore.Open(path)) s.SetInt("mine", 7);

        using var log = Log.Capture();
        using (LockExclusively(path))
        using (var s = KeyValueStore.Open(path))
        {
            // A locked file is not a damaged one: the store falls back to memory and moves nothing
            // aside.
            Assert.False(s.IsPersistent);
            s.SetInt("mine", 8);
            Assert.Equal(8, s.GetInt("mine"));
        }
        Assert.Contains(log.Of(LogLevel.Error), e => e.Message.Contains("locked"));
        Assert.False(File.Exists(path + ".corrupt"));
        using var again = KeyValueStore.Open(path);
        // The 8 lived only in memory. The inner store is disposed first, while the lock is still
        // held, and the file keeps its 7.
        Assert.Equal(7, again.GetInt("mine"));
    }

    [Fact]
    public void Unusable_place_gives_a_memory_store()
    {
        using var tmp = new TempFolder();
        File.WriteAllText(tmp.File("blocker"), "a file where a folder should be");
        using var log = Log.Capture();
        // The parent of this path is a file, so the folder for the store cannot be created.
        using var s = KeyValueStore.Open(Path.Combine(tmp.File("blocker"), "store.db"));
        Assert.False(s.IsPersistent);
        s.SetInt("a", 1);
        // With no file to write to, a flush of a memory store still counts as a success.
        Assert.True(s.Flush());
        Assert.Equal(1, s.GetInt("a"));
        Assert.NotEmpty(log.Of(LogLevel.Error));
    }

    /// <summary>
    /// Puts a file or folder at the path that Open cannot use as a store. The path must not be in
    /// use, as some cases first build a sound store there.
    /// </summary>
    static void Damage(string path, string how)
    {
        switch (how)
        {
            case "garbage":
                var bytes = new byte[5000];
                // The fixed seed gives the same bytes on each run.
                new Random(3).NextBytes(bytes);
                File.WriteAllBytes(path, bytes);
                break;
            case "truncated":
            case "truncated header":
                // 400 values of 300 characters make about 120,000 bytes, so the file spans many
                // pages. Leaving the using statement saves them before the file is read back.
                using (var s = KeyValueStore.Open(path))
                    for (int i = 0; i < 400; i++) s.SetString("key" + i, new string((char)('a' + i % 26), 300));
                var full = File.ReadAllBytes(path);
                // Half the file keeps a sound header but loses pages, while 60 bytes cut into the
                // SQLite header itself, which is 100 bytes long.
                File.WriteAllBytes(path, full.AsSpan(0, how == "truncated" ? full.Length / 2 : 60).ToArray());
                break;
            case "other tables":
                Sql(path, "CREATE TABLE scores (id INTEGER PRIMARY KEY, points INTEGER)");
                break;
            case "wrong columns":
                Sql(path, "CREATE TABLE kv (key TEXT PRIMARY KEY, payload BLOB)");
                break;
            case "folder":
                // Creates the folder at the path as well as one inside it, so the folder to be
                // moved is not empty.
                Directory.CreateDirectory(Path.Combine(path, "inner"));
                break;
            default: throw new ArgumentException(how);
        }
    }

    static void Sql(string path, string sql)
    {
        // Without pooling, closing the connection really lets go of the file, so the store opened
        // next does not meet a leftover handle. The builder also quotes special characters in the
        // path.
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    /// <summary>Another connection holding an exclusive lock, as a second game process writing would.</summary>
    static SqliteConnection LockExclusively(string path)
    {
        var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "BEGIN EXCLUSIVE";
        cmd.ExecuteNonQuery();
        // Returned open, with its transaction still running. The caller must dispose it, which
        // rolls the transaction back and frees the lock.
        return c;
    }
}

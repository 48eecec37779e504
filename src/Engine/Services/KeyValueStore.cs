using Microsoft.Data.Sqlite;

namespace Tabletop.Engine;

/// <summary>A persistent key-value store in one SQLite file: string keys, 32-bit integer and string values.
/// Each key holds exactly one value: setting an int replaces a string under the same key and the other way
/// round, and reading a key as the other kind returns the default. All values are read once at open and
/// kept in memory; writes are buffered until <see cref="Flush"/> (or <see cref="Dispose"/>) writes them in
/// one transaction, so a crash loses only what was not flushed. Reads see unflushed writes.
/// Main thread; the lock only guards the flush run at process exit.</summary>
public sealed class KeyValueStore : IDisposable
{
    const int KindInt = 0, KindString = 1;
    const int SchemaVersion = 1;
    const int SqliteError = 1, SqliteBusy = 5, SqliteLocked = 6, SqliteCorrupt = 11, SqliteNotADatabase = 26;
    // The file was deleted, renamed or replaced while it was open: SQLite refuses to write into it.
    const int SqliteReadOnlyDbMoved = 1032;

    readonly struct Entry
    {
        public readonly int Kind;
        public readonly int Int;
        public readonly string? Str;
        public Entry(int kind, int i, string? s) { Kind = kind; Int = i; Str = s; }
    }

    readonly object m_lock = new();
    readonly Dictionary<string, Entry> m_values = new(StringComparer.Ordinal);
    // Keys changed since the last flush; a missing entry in m_values means the key was deleted.
    readonly HashSet<string> m_dirty = new(StringComparer.Ordinal);
    bool m_clearAll;
    SqliteConnection? m_connection;
    bool m_disposed;
    // The file was lost under an open store and could not be written afresh yet: the next flush tries again.
    bool m_lost;
    bool m_failing;

    /// <summary>The database file, or null for a store that lives only in memory.</summary>
    public string? Path { get; }

    /// <summary>True when values reach a file on flush; false for a memory store (also the fallback when the
    /// file could not be used at all, or could be read but not written).</summary>
    public bool IsPersistent => m_connection is not null || m_lost;

    /// <summary>True from a flush that could not write the file to the next one that could.</summary>
    public bool IsFailing { get { lock (m_lock) return m_failing; } }

    /// <summary>Raised when a file store's flushes start failing (false) and when one succeeds again (true), so the
    /// player can be told that progress is not being saved, and that it is again.</summary>
    public static event Action<KeyValueStore, bool>? SavingChanged;

    /// <summary>What the player is told, once per run, when progress cannot be saved.</summary>
    public const string NotKeptNotice = "Progress can't be saved on this computer: this run's progress won't be kept.";

    /// <summary>Values set or deleted since the last successful flush.</summary>
    public bool HasUnflushedChanges { get { lock (m_lock) return m_clearAll || m_dirty.Count > 0; } }

    KeyValueStore(string? path, SqliteConnection? connection)
    {
        Path = path;
        m_connection = connection;
    }

    /// <summary>A store that keeps its values for the life of the object only.</summary>
    public static KeyValueStore InMemory() => new(null, null);

    /// <summary>A memory store holding every value of this one: a run that must leave the player's store as it is
    /// (a play-test of a level being edited) reads the same settings and writes nowhere.</summary>
    public KeyValueStore MemoryCopy()
    {
        var copy = InMemory();
        lock (m_lock)
            foreach (var (k, e) in m_values) copy.m_values[k] = e;
        return copy;
    }

    /// <summary>Opens or creates the store at <paramref name="path"/>. Never throws: a damaged file is moved
    /// aside as "&lt;name&gt;.corrupt" (numbered if taken) and replaced by a fresh store; a file that cannot be
    /// used at all (locked, unreadable, or readable but not writable) is left alone and gives a memory store for
    /// this run, keeping what could be read. Both are logged as errors; the player is told once.</summary>
    public static KeyValueStore Open(string path)
    {
        string full;
        try { full = System.IO.Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return NotKept(InMemory(), $"[Store] - {Echo.Quote(path, Echo.MaxPathLength)} is not a usable path ({Echo.Cut(e.Message, Echo.MaxPathLength)}); values are kept in memory for this run.");
        }

        var dir = System.IO.Path.GetDirectoryName(full);
        if (dir is not null && !Profile.EnsureFolder(dir))
        {
            return NotKept(InMemory(), $"[Store] - Cannot use {Echo.Quote(full, Echo.MaxPathLength)}; values are kept in memory for this run.");
        }

        var store = new KeyValueStore(full, null);
        var failure = store.TryLoad(out bool locked, out bool damaged);
        if (failure is null)
        {
            var readOnly = store.CheckWritable();
            if (readOnly is null) return store;
            // Readable but not writable (a read-only file or folder): keep what was read, write nothing.
            store.m_connection!.Dispose();
            store.m_connection = null;
            return NotKept(store, $"[Store] - {Echo.Quote(full, Echo.MaxPathLength)} cannot be written ({Echo.Cut(readOnly, Echo.MaxPathLength)}); progress made in this run will not be kept.");
        }
        if (!File.Exists(full) && !Directory.Exists(full))
            return NotKept(InMemory(), $"[Store] - Cannot create {Echo.Quote(full, Echo.MaxPathLength)} ({Echo.Cut(failure, Echo.MaxPathLength)}); progress made in this run will not be kept.");

        if (locked)
        {
            // Another process holds the file: it is not damaged, so leave it alone.
            return NotKept(InMemory(), $"[Store] - Database {Echo.Quote(full, Echo.MaxPathLength)} is locked by another process ({failure}); values are kept in memory for this run.");
        }
        if (!damaged)
        {
            // The file could not be read for a reason outside it (an I/O or permission error): moving a sound store
            // aside would lose its progress for good, so it stays where it is for a later run.
            return NotKept(InMemory(), $"[Store] - Cannot open {Echo.Quote(full, Echo.MaxPathLength)} ({Echo.Cut(failure, Echo.MaxPathLength)}); it is left as it is and progress made in this run will not be kept.");
        }

        var aside = MoveAside(full);
        if (aside is null)
        {
            return NotKept(InMemory(), $"[Store] - Database {Echo.Quote(full, Echo.MaxPathLength)} is damaged ({failure}) and cannot be moved aside; values are kept in memory for this run.");
        }
        Log.Error($"[Store] - Database {Echo.Quote(full, Echo.MaxPathLength)} is damaged ({failure}); moved it to {Echo.Quote(aside, Echo.MaxPathLength)} and started a fresh store.");

        var fresh = new KeyValueStore(full, null);
        var again = fresh.TryLoad(out _, out _);
        if (again is null) return fresh;
        return NotKept(InMemory(), $"[Store] - Cannot create a fresh database at {Echo.Quote(full, Echo.MaxPathLength)} ({again}); values are kept in memory for this run.");
    }

    /// <summary>One error line, and the player told once on screen: the run goes on without saving.</summary>
    static KeyValueStore NotKept(KeyValueStore store, string logLine)
    {
        Log.Error(logLine);
        UI.Notices.ShowOnce(NotKeptNotice);
        return store;
    }

    // ---- reads -------------------------------------------------------------------------

    public int GetInt(string key, int defaultValue = 0)
    {
        if (key is null) return defaultValue;
        lock (m_lock)
            return m_values.TryGetValue(key, out var e) && e.Kind == KindInt ? e.Int : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        if (key is null) return defaultValue;
        lock (m_lock)
            return m_values.TryGetValue(key, out var e) && e.Kind == KindString ? e.Str! : defaultValue;
    }

    public bool HasKey(string key)
    {
        if (key is null) return false;
        lock (m_lock) return m_values.ContainsKey(key);
    }

    /// <summary>Number of keys, flushed or not.</summary>
    public int Count { get { lock (m_lock) return m_values.Count; } }

    // ---- writes (buffered) -------------------------------------------------------------

    public void SetInt(string key, int value)
    {
        if (!CheckWrite(key)) return;
        lock (m_lock)
        {
            m_values[key] = new Entry(KindInt, value, null);
            m_dirty.Add(key);
        }
    }

    /// <summary>A null value is stored as the empty string.</summary>
    public void SetString(string key, string value)
    {
        if (!CheckWrite(key)) return;
        lock (m_lock)
        {
            m_values[key] = new Entry(KindString, 0, value ?? "");
            m_dirty.Add(key);
        }
    }

    public void DeleteKey(string key)
    {
        if (!CheckWrite(key)) return;
        lock (m_lock)
        {
            if (m_values.Remove(key)) m_dirty.Add(key);
        }
    }

    public void DeleteAll()
    {
        if (!CheckOpen()) return;
        lock (m_lock)
        {
            m_values.Clear();
            m_dirty.Clear();
            m_clearAll = true;
        }
    }

    bool CheckOpen()
    {
        if (!m_disposed) return true;
        Log.Error("[Store] - Write to a closed store ignored.");
        return false;
    }

    bool CheckWrite(string key)
    {
        if (!CheckOpen()) return false;
        if (key is null)
        {
            Log.Error("[Store] - A null key cannot be stored.");
            return false;
        }
        return true;
    }

    // ---- flush -------------------------------------------------------------------------

    /// <summary>Writes every change since the last flush in one transaction. Returns false (logged) when the
    /// file could not be written; the changes then stay pending for the next flush. A file that was deleted,
    /// emptied, damaged or replaced under the open store is written afresh from the values in memory (a damaged or
    /// foreign one moved aside first), so a run never loses what it holds.</summary>
    public bool Flush()
    {
        lock (m_lock)
        {
            if (!m_clearAll && m_dirty.Count == 0 && !m_lost) return true;
            if (m_connection is null && !m_lost)
            {
                m_dirty.Clear();
                m_clearAll = false;
                return true;
            }
            if (m_lost && !Rewrite()) return Failed(null);
            var failure = TryWrite();
            if (failure is not null && IsLost(failure))
            {
                Log.Error($"[Store] - {Echo.Quote(Path, Echo.MaxPathLength)} was lost while the game was running ({Echo.Cut(failure.Message, Echo.MaxPathLength)}); writing it afresh from memory.");
                m_lost = true;
                failure = Rewrite() ? TryWrite() : null;
                if (failure is null && m_lost) return Failed(null);
            }
            if (failure is not null) return Failed(failure);
            if (m_failing)
            {
                m_failing = false;
                Log.Info($"[Store] - {Echo.Quote(Path, Echo.MaxPathLength)} is written again.");
                Raise(true);
            }
            return true;
        }
    }

    /// <summary>Null when the pending changes were committed, else the exception (rolled back, changes kept).</summary>
    Exception? TryWrite()
    {
        SqliteTransaction? tx = null;
        try
        {
            tx = m_connection!.BeginTransaction();
            if (m_clearAll) Execute(m_connection, tx, "DELETE FROM kv");
            if (m_dirty.Count > 0) WriteDirty(m_connection, tx);
            tx.Commit();
            m_dirty.Clear();
            m_clearAll = false;
            return null;
        }
        catch (Exception e) when (e is SqliteException or InvalidOperationException or IOException)
        {
            try { tx?.Rollback(); } catch (Exception) { /* the connection may be gone; nothing was committed */ }
            return e;
        }
        finally { tx?.Dispose(); }
    }

    bool Failed(Exception? e)
    {
        if (e is not null)
            Log.Error($"[Store] - Cannot write {Echo.Quote(Path, Echo.MaxPathLength)}: {Echo.Cut(e.Message, Echo.MaxPathLength)}. Changes are kept for the next flush.");
        if (!m_failing)
        {
            m_failing = true;
            Raise(false);
        }
        return false;
    }

    void Raise(bool saving)
    {
        var handlers = SavingChanged;
        if (handlers is null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((Action<KeyValueStore, bool>)d)(this, saving); }
            catch (Exception ex) { Log.Exception(ex); }
        }
    }

    /// <summary>Whether a failed write means the file itself is gone or no longer a store (rather than a full disk,
    /// a lock or a permission: those pass, and the file must then stay as it is).</summary>
    bool IsLost(Exception e)
    {
        if (!File.Exists(Path)) return true;
        return e is SqliteException s && (s.SqliteExtendedErrorCode == SqliteReadOnlyDbMoved
            || s.SqliteErrorCode is SqliteCorrupt or SqliteNotADatabase
            // An emptied file, or another database put in its place.
            || s.SqliteErrorCode == SqliteError && s.Message.Contains("no such table", StringComparison.Ordinal));
    }

    /// <summary>Puts a fresh store file where the lost one was and marks every value in memory for writing.
    /// False (logged once per loss) when no fresh file could be made; the next flush tries again.</summary>
    bool Rewrite()
    {
        m_connection?.Dispose();
        m_connection = null;
        var path = Path!;
        try
        {
            // Nothing to keep in an empty file or in a journal without its file, and a journal left beside the
            // fresh file would be played into it.
            if (File.Exists(path) && new FileInfo(path).Length == 0) File.Delete(path);
            if (!File.Exists(path) && !Directory.Exists(path))
                foreach (var suffix in s_sidecars) File.Delete(path + suffix);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return NotRewritten(e.Message); }
        if (File.Exists(path) || Directory.Exists(path))
        {
            var aside = MoveAside(path);
            if (aside is null) return NotRewritten("the file in its place cannot be moved aside");
            Log.Error($"[Store] - Moved the file found in the store's place to {Echo.Quote(aside, Echo.MaxPathLength)}.");
        }
        var fresh = new KeyValueStore(path, null);
        var failure = fresh.TryLoad(out _, out _);
        if (failure is not null) return NotRewritten(failure);
        m_connection = fresh.m_connection;
        fresh.m_connection = null;
        m_clearAll = true;
        foreach (var key in m_values.Keys) m_dirty.Add(key);
        m_lost = false;
        return true;
    }

    bool NotRewritten(string why)
    {
        if (!m_failing) Log.Error($"[Store] - Cannot write a fresh store at {Echo.Quote(Path, Echo.MaxPathLength)} ({Echo.Cut(why, Echo.MaxPathLength)}); values are kept in memory and the next save tries again.");
        return false;
    }

    void WriteDirty(SqliteConnection c, SqliteTransaction tx)
    {
        using var upsert = c.CreateCommand();
        upsert.Transaction = tx;
        upsert.CommandText = "INSERT INTO kv (key, kind, value) VALUES ($key, $kind, $value) " +
                             "ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, value = excluded.value";
        var uKey = upsert.Parameters.Add("$key", SqliteType.Text);
        var uKind = upsert.Parameters.Add("$kind", SqliteType.Integer);
        var uValue = upsert.Parameters.Add("$value", SqliteType.Text);

        using var delete = c.CreateCommand();
        delete.Transaction = tx;
        delete.CommandText = "DELETE FROM kv WHERE key = $key";
        var dKey = delete.Parameters.Add("$key", SqliteType.Text);

        foreach (var key in m_dirty)
        {
            if (m_values.TryGetValue(key, out var e))
            {
                uKey.Value = key;
                uKind.Value = e.Kind;
                if (e.Kind == KindInt) { uValue.SqliteType = SqliteType.Integer; uValue.Value = e.Int; }
                else { uValue.SqliteType = SqliteType.Text; uValue.Value = e.Str; }
                upsert.ExecuteNonQuery();
            }
            else
            {
                dKey.Value = key;
                delete.ExecuteNonQuery();
            }
        }
    }

    /// <summary>Flushes and closes the file. Later writes are ignored (logged); reads still answer.</summary>
    public void Dispose()
    {
        lock (m_lock)
        {
            if (m_disposed) return;
            Flush();
            m_disposed = true;
            m_connection?.Dispose();
            m_connection = null;
        }
    }

    /// <summary>Makes the open file refuse to grow, as a full disk does (SQLite answers "database or disk is full"),
    /// or lets it grow again; for tests of what a full disk does to a run.</summary>
    internal void SimulateFullDisk(bool full)
    {
        lock (m_lock)
        {
            using var cmd = m_connection!.CreateCommand();
            cmd.CommandText = full ? "PRAGMA max_page_count = 1" : "PRAGMA max_page_count = 1073741823";
            cmd.ExecuteScalar();
        }
    }

    // ---- opening -----------------------------------------------------------------------

    /// <summary>Opens, checks and reads the file. Returns null on success, else why it failed.</summary>
    string? TryLoad(out bool locked, out bool damaged)
    {
        locked = false;
        damaged = false;
        var path = Path!;
        if (Directory.Exists(path)) { damaged = true; return "a folder is in the file's place"; }
        SqliteConnection? c = null;
        try
        {
            var cs = new SqliteConnectionStringBuilder
            {
                DataSource = path,
                Mode = SqliteOpenMode.ReadWriteCreate,
                // A pooled connection would keep the file open after Dispose and defeat moving it aside.
                Pooling = false,
                DefaultTimeout = 2,
            }.ToString();
            c = new SqliteConnection(cs);
            c.Open();
            Execute(c, null, "PRAGMA synchronous = FULL");

            var check = Scalar(c, "PRAGMA quick_check") as string;
            if (check != "ok") throw new DamagedException("integrity check failed: " + (check ?? "no answer"));

            if (!HasTable(c, "kv"))
            {
                if (Convert.ToInt64(Scalar(c, "SELECT count(*) FROM sqlite_schema")) != 0)
                    throw new DamagedException("it holds other tables and no store table");
                Execute(c, null, "CREATE TABLE kv (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value) WITHOUT ROWID");
                Execute(c, null, $"PRAGMA user_version = {SchemaVersion}");
            }
            else if (!HasStoreColumns(c)) throw new DamagedException("the store table has the wrong columns");

            ReadAll(c);
            m_connection = c;
            return null;
        }
        catch (SqliteException e) when (e.SqliteErrorCode is SqliteBusy or SqliteLocked)
        {
            c?.Dispose();
            locked = true;
            return e.Message;
        }
        catch (Exception e) when (e is SqliteException or DamagedException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            c?.Dispose();
            damaged = e is DamagedException or SqliteException { SqliteErrorCode: SqliteCorrupt or SqliteNotADatabase };
            m_values.Clear();
            return e.Message;
        }
    }

    /// <summary>
    /// Null when a change can be written, else why not. SQLite opens a read-only file for reading without a word,
    /// and a read-only folder only shows when the first change needs its journal: so make one change and take it back.
    /// </summary>
    string? CheckWritable()
    {
        var c = m_connection!;
        SqliteTransaction? tx = null;
        try
        {
            tx = c.BeginTransaction();
            using var cmd = c.CreateCommand();
            cmd.Transaction = tx;
            cmd.CommandText = "INSERT INTO kv (key, kind, value) VALUES ($key, 0, 0) ON CONFLICT(key) DO UPDATE SET value = excluded.value";
            cmd.Parameters.AddWithValue("$key", "write-check-" + Guid.NewGuid().ToString("N"));
            cmd.ExecuteNonQuery();
            tx.Rollback();
            return null;
        }
        catch (Exception e) when (e is SqliteException or InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            try { tx?.Rollback(); } catch (Exception) { /* nothing was written */ }
            return e.Message;
        }
        finally { tx?.Dispose(); }
    }

    void ReadAll(SqliteConnection c)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT key, kind, value, typeof(value) FROM kv";
        using var r = cmd.ExecuteReader();
        int skipped = 0;
        while (r.Read())
        {
            if (r.IsDBNull(0)) { skipped++; continue; }
            var key = r.GetString(0);
            long kind = r.IsDBNull(1) ? -1 : r.GetInt64(1);
            var type = r.GetString(3);
            if (kind == KindInt && type == "integer")
            {
                long v = r.GetInt64(2);
                if (v < int.MinValue || v > int.MaxValue) { skipped++; continue; }
                m_values[key] = new Entry(KindInt, (int)v, null);
            }
            else if (kind == KindString && type == "text") m_values[key] = new Entry(KindString, 0, r.GetString(2));
            else skipped++;
        }
        if (skipped > 0) Log.Warning($"[Store] - Ignored {skipped} unreadable value(s) in {Echo.Quote(Path, Echo.MaxPathLength)}.");
    }

    static bool HasTable(SqliteConnection c, string name)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT count(*) FROM sqlite_schema WHERE type = 'table' AND name = $name";
        cmd.Parameters.AddWithValue("$name", name);
        return Convert.ToInt64(cmd.ExecuteScalar()) == 1;
    }

    static bool HasStoreColumns(SqliteConnection c)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT name FROM pragma_table_info('kv')";
        using var r = cmd.ExecuteReader();
        bool key = false, kind = false, value = false;
        int n = 0;
        while (r.Read())
        {
            n++;
            switch (r.GetString(0))
            {
                case "key": key = true; break;
                case "kind": kind = true; break;
                case "value": value = true; break;
            }
        }
        return n == 3 && key && kind && value;
    }

    static void Execute(SqliteConnection c, SqliteTransaction? tx, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    static object? Scalar(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }

    /// <summary>Renames the damaged file (or folder) and its journal files to "&lt;name&gt;.corrupt", numbered
    /// ".corrupt.1", ".corrupt.2", ... when taken. Returns the new name, or null (logged) when it failed.</summary>
    static string? MoveAside(string path)
    {
        string? target = null;
        for (int i = 0; i < 1000 && target is null; i++)
        {
            var candidate = i == 0 ? path + ".corrupt" : $"{path}.corrupt.{i}";
            if (!File.Exists(candidate) && !Directory.Exists(candidate) && !AnySidecarExists(candidate)) target = candidate;
        }
        if (target is null) return null;
        try
        {
            if (Directory.Exists(path)) Directory.Move(path, target);
            else File.Move(path, target);
            // A leftover journal beside a fresh file would be replayed into it: it goes with the damaged file.
            foreach (var suffix in s_sidecars)
                if (File.Exists(path + suffix)) File.Move(path + suffix, target + suffix);
            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"[Store] - Cannot move {Echo.Quote(path, Echo.MaxPathLength)} aside: {Echo.Cut(e.Message, Echo.MaxPathLength)}");
            return null;
        }
    }

    static readonly string[] s_sidecars = { "-journal", "-wal", "-shm" };

    static bool AnySidecarExists(string path)
    {
        foreach (var s in s_sidecars) if (File.Exists(path + s)) return true;
        return false;
    }

    sealed class DamagedException(string message) : Exception(message);
}

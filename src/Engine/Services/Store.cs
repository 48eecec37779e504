namespace Tabletop.Engine;

/// <summary>The run's key-value store. Opened on first use at <see cref="Profile.StorePath"/>; before the
/// profile is initialised it is a memory store (nothing reaches disk). A loop reset (a new run or test)
/// flushes and closes it, so the next use reopens it from the profile with only flushed values.
/// Values are also flushed when the process exits.</summary>
public static class Store
{
    static KeyValueStore? s_current;

    static Store()
    {
        GameLoop.ResetHooks += Close;
        AppDomain.CurrentDomain.ProcessExit += static (_, _) => Close();
    }

    public static KeyValueStore Current => s_current ??= OpenForProfile();

    /// <summary>Makes <paramref name="store"/> the current one and takes ownership of it: the previous store is
    /// flushed and closed, and this one is closed by <see cref="Close"/> or the next loop reset.</summary>
    public static void Use(KeyValueStore store)
    {
        if (ReferenceEquals(store, s_current)) return;
        Close();
        s_current = store;
    }

    /// <summary>Flushes and closes the current store; the next use opens it again.</summary>
    public static void Close()
    {
        var s = s_current;
        s_current = null;
        s?.Dispose();
    }

    public static int GetInt(string key, int defaultValue = 0) => Current.GetInt(key, defaultValue);
    public static void SetInt(string key, int value) => Current.SetInt(key, value);
    public static string GetString(string key, string defaultValue = "") => Current.GetString(key, defaultValue);
    public static void SetString(string key, string value) => Current.SetString(key, value);
    public static bool HasKey(string key) => Current.HasKey(key);
    public static void DeleteKey(string key) => Current.DeleteKey(key);
    public static void DeleteAll() => Current.DeleteAll();
    public static bool Flush() => Current.Flush();

    static KeyValueStore OpenForProfile()
    {
        var path = Profile.StorePath;
        if (path is null)
        {
            Log.Info("[Store] - No profile folder is set; values are kept in memory for this run.");
            return KeyValueStore.InMemory();
        }
        return KeyValueStore.Open(path);
    }
}

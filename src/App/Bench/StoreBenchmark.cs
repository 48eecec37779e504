/*
 * Measures four costs in turn and passes each average to the report callback. A first open and
 * write happen before the clock starts, so creating the store is not part of the open figure. One
 * store then serves the flush and read loops, and the analytics loop runs on the static Profile,
 * pointed at the same folder.
 */
using System.Diagnostics;
using Tabletop.Engine;

namespace Tabletop.App;

/// <summary>Costs of the persistent services: opening the store, a one-value flush (what every progress setter
/// pays), a buffered read, and one analytics event. Runs in a temporary folder that it removes.</summary>
public sealed class StoreBenchmark : IBenchmark
{
    public int Order => 900;
    public bool NeedsWindow => false;

    public void Run(Action<string, double> report)
    {
        var dir = Path.Combine(Path.GetTempPath(), "td-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var path = Path.Combine(dir, "store.db");
            using (var warm = KeyValueStore.Open(path)) { warm.SetInt("w", 1); }

            var sw = Stopwatch.StartNew();
            const int opens = 20;
            for (int i = 0; i < opens; i++) KeyValueStore.Open(path).Dispose();
            report("store_open_ms", sw.Elapsed.TotalMilliseconds / opens);

            // Disposed when the try block ends, so the store is closed before the finally block
            // deletes its folder.
            using var s = KeyValueStore.Open(path);
            const int flushes = 50;
            sw.Restart();
            // The value changes on each pass, so no flush follows a write of the value already
            // held.
            for (int i = 0; i < flushes; i++) { s.SetInt("PLAYER_COIN_KEY", i); s.Flush(); }
            report("store_flush_one_value_ms", sw.Elapsed.TotalMilliseconds / flushes);

            const int reads = 1_000_000;
            long before = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            for (int i = 0; i < reads; i++) s.GetInt("PLAYER_COIN_KEY");
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            // Milliseconds times 1e6 gives nanoseconds: 12 ms over 1,000,000 reads reports 12. The
            // allocation figure below is the total for the loop, not per read.
            report("store_read_ns", sw.Elapsed.TotalMilliseconds * 1e6 / reads);
            report("store_read_alloc_bytes", allocated);

            var oldConsole = Log.ConsoleEnabled;
            Log.ConsoleEnabled = false;
            Profile.Init(dir);
            const int events = 200;
            sw.Restart();
            for (int i = 0; i < events; i++) Analytics.DesignEvent("bench", i);
            report("analytics_event_ms", sw.Elapsed.TotalMilliseconds / events);
            Profile.Reset();
            Log.ConsoleEnabled = oldConsole;
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }
}

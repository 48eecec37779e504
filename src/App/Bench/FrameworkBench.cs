/*
 * Measures three separate costs in turn: pool cycles, frames with a hundred timers added, and CSV
 * conversion. The first two share one headless host and run while a stub provider supplies the
 * pooled template, so no content is read. The previous provider comes back even if a step throws,
 * and the CSV part needs neither host nor provider.
 */
using System.Diagnostics;
using System.Text;
using Tabletop.Engine;
using Zelk;
using Zelk.Pool;
using Zelk.Timer;
using Zelk.Utils;

namespace Tabletop.App;

/// <summary>Pool take and return, a frame of timers, and CSV conversion, headless.</summary>
public sealed class FrameworkBench : IBenchmark
{
    public int Order => 20;
    public bool NeedsWindow => false;

    /// <summary>
    /// Answers every path with the same four-object prototype, a root with three children, so the
    /// path passed in never changes what gets pooled.
    /// </summary>
    sealed class Templates : IResourceProvider
    {
        readonly SceneObject m_proto;
        public Templates()
        {
            m_proto = SceneObject.CreatePrototype("Effect");
            for (int i = 0; i < 3; i++) SceneObject.CreatePrototype("Part" + i).Transform.SetParent(m_proto.Transform, false);
        }
        public SceneObject? LoadTemplate(string path) => m_proto;
        public string? LoadText(string path) => null;
        public bool Exists(string path) => true;
    }

    /// <summary>
    /// Takes the whole batch before returning any, so all five objects are out at once instead of
    /// one being reused five times.
    /// </summary>
    static void Cycle(PoolManager pools, SceneObject[] taken)
    {
        for (int i = 0; i < taken.Length; i++) taken[i] = pools.GetObject("Effect");
        for (int i = 0; i < taken.Length; i++) pools.RecoverObject(taken[i]);
    }

    public void Run(Action<string, double> report)
    {
        var previous = Resources.Provider;
        Resources.Provider = new Templates();
        try
        {
            using var host = new HeadlessHost();
            var pools = Singleton<PoolManager>.Instance;
            pools.InitPool("Effect", 5);
            var taken = new SceneObject[5];
            const int rounds = 20000;
            // Warm up past the runtime's tiering.
            for (int r = 0; r < 5000; r++) Cycle(pools, taken);
            long before = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            for (int r = 0; r < rounds; r++) Cycle(pools, taken);
            // One unit is a take plus its return: 20,000 rounds of five give 100,000 units.
            double ns = Stopwatch.GetElapsedTime(t0).TotalNanoseconds / (rounds * taken.Length);
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            report("pool_take_and_return_ns", ns);
            report("pool_alloc_bytes_per_take", allocated / (double)(rounds * taken.Length));

            var timers = Singleton<TimerManager>.Instance;
            host.Step();
            Action<object?> noop = static _ => { };
            // Added before the timed loop, so creating the timers stays out of the frame figures.
            for (int i = 0; i < 100; i++) timers.Add(new BaseTimer(1e9f, noop));
            var frames = new double[600];
            for (int i = 0; i < frames.Length; i++)
            {
                long f0 = Stopwatch.GetTimestamp();
                host.Step();
                frames[i] = Stopwatch.GetElapsedTime(f0).TotalMilliseconds;
            }
            report("frame_ms_median_100_timers", CoreBench.Median(frames));
        }
        finally { Resources.Provider = previous; }

        var sb = new StringBuilder("int/id,string/name,float/weight,string/note\r\n");
        // The last field carries a comma and doubled quotes, so each row exercises quoted-field
        // parsing as well as plain splitting.
        for (int i = 0; i < 2000; i++) sb.Append(i).Append(",item ").Append(i).Append(",0.5,\"a, \"\"quoted\"\" note\"\r\n");
        string text = sb.ToString();
        // An untimed first conversion keeps one-time costs such as JIT compilation out of the mean
        // below.
        CsvConverter.GetCsvDatas("bench", text);
        long c0 = Stopwatch.GetTimestamp();
        for (int i = 0; i < 20; i++) CsvConverter.GetCsvDatas("bench", text);
        report("csv_2000_rows_ms", Stopwatch.GetElapsedTime(c0).TotalMilliseconds / 20);
    }
}

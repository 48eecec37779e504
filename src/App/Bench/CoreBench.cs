/*
 * Times a headless loop in which every object's one behaviour rewrites its local position each
 * frame. After sixty unmeasured frames it reports the median step time and the mean bytes
 * allocated per step.
 */
using System.Diagnostics;
using Tabletop.Engine;

namespace Tabletop.App;

/// <summary>The bare loop: 1,000 objects with one updating behaviour each, headless.</summary>
public sealed class CoreBench : IBenchmark
{
    public int Order => 0;
    public bool NeedsWindow => false;

    sealed class Bob : Behaviour
    {
        float m_phase;
        protected override void OnUpdate()
        {
            m_phase += Time.DeltaTime;
            var p = Transform.LocalPosition;
            p.Y = MathF.Sin(m_phase);
            Transform.LocalPosition = p;
        }
    }

    public void Run(Action<string, double> report)
    {
        using var host = new HeadlessHost();
        for (int i = 0; i < 1000; i++)
        {
            var o = new SceneObject("bob" + i);
            // Lays the objects out in rows of 40: number 85 sits at x 5, z 2.
            o.Transform.LocalPosition = new System.Numerics.Vector3(i % 40, 0, i / 40);
            o.AddComponent<Bob>();
        }
        host.Run(60);
        var times = new double[600];
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < times.Length; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            host.Step();
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        report("frame_ms_median", Median(times));
        report("alloc_bytes_per_frame", allocated / (double)times.Length);
    }

    /// <summary>
    /// Sorts a copy, so the caller's array keeps its order. An even count averages the middle two
    /// (indices 299 and 300 of 600); an empty array throws.
    /// </summary>
    public static double Median(double[] values)
    {
        var s = (double[])values.Clone();
        Array.Sort(s);
        return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
    }
}

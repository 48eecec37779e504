/*
 * Times steady frames of the level editor scene on a headless host and reports their milliseconds
 * and allocated bytes. Run builds a level in code, hands it to the editor session before the scene
 * loads, then puts the editor through idle, placing and dragging in turn. Measure steps the host
 * for each of these and takes a callback that moves the pointer between frames. The phases share
 * one host and one editor, so each must end its own mode before the next begins.
 */
using System.Diagnostics;
using System.Numerics;
using Tabletop.Engine;

namespace Tabletop.App;

/// <summary>
/// The level editor, headless, holding a level of 500 objects (six long tables covered in coins, walls, pads, ramps
/// and hazards, all animating): the time and bytes of a steady frame with the pointer still, with a piece being
/// placed following a moving pointer, and with 50 pieces dragged about.
/// </summary>
public sealed class EditorBench : IBenchmark
{
    const float Dt = 1f / 60f;
    const int Objects = 500, Dragged = 50;
    const int Warmup = 30, Frames = 240;

    public int Order => 59;
    public bool NeedsWindow => false;

    public void Run(Action<string, double> report)
    {
        var dir = Path.Combine(Path.GetTempPath(), "td-bench-editor-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        bool console = Log.ConsoleEnabled;
        Log.ConsoleEnabled = false;
        try
        {
            using var host = new HeadlessHost(Dt);
            ContentSystem.InstallDefault(typeof(EditorMgr).Assembly);
            Profile.Init(dir);
            Store.Use(KeyValueStore.InMemory());
            EditorSession.Replace(new EditorSession(BigLevel()));
            // The early return reports no figures, but the finally block still undoes the session,
            // store, profile and log changes.
            if (!SceneManager.LoadSceneNow(EditorPlayTest.EditorScene)) { Console.WriteLine("# EditorBench: the editor scene did not load"); return; }
            var mgr = EditorMgr.Instance!;
            host.Step();
            report("editor_objects", mgr.Level.Items.Count);

            var input = host.Input;
            var centre = new Vector2(640f, 360f);
            input.MoveTo(centre);
            Measure(host, report, "editor_idle", null);

            // A piece follows the pointer round a circle on the table.
            mgr.BeginPlacing(EditorPalette.Pieces.ToList().FindIndex(p => p.Template == "Course/Coin"));
            Measure(host, report, "editor_placing", i => input.MoveTo(centre + Circle(i, 160f)));
            mgr.StopPlacing();

            // Fifty pieces dragged round a circle: each frame moves their preview.
            for (int i = 0; i < Dragged; i++) mgr.Select(mgr.Level.Items[10 + i * 9].Id, adds: i > 0);
            // Item 10 is the first one selected above, so the press lands on a piece that belongs
            // to the selection.
            var grab = mgr.Level.Items[10].Position;
            var cam = mgr.Camera!;
            var at = cam.WorldToScreenPoint(grab + new Vector3(0f, 0.3f, 0f));
            var press = new Vector2(at.X, at.Y);
            input.MoveTo(press);
            host.Step();
            input.Press(press);
            host.Step();
            // Press and first move each get a frame of their own, so the drag is under way before
            // Measure starts counting.
            input.MoveTo(press + new Vector2(20f, 0f));
            host.Step();
            Measure(host, report, "editor_dragging", i => input.MoveTo(press + Circle(i, 120f)));
            input.Release();
            host.Step();
            // Reported beside the timings to show how many pieces the drag really held; Dragged is
            // the number asked for.
            report("editor_drag_pieces", mgr.Session.Selection.Count);
        }
        finally
        {
            EditorSession.Forget();
            Store.Close();
            Profile.Reset();
            Log.ConsoleEnabled = console;
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// The pointer advances 0.05 radians a frame, so a radius of 160 moves it about 8 pixels each
    /// time and a full turn takes about 126 frames.
    /// </summary>
    static Vector2 Circle(int i, float r) => new(MathF.Cos(i * 0.05f) * r, MathF.Sin(i * 0.05f) * r);

    static void Measure(HeadlessHost host, Action<string, double> report, string name, Action<int>? step)
    {
        var ms = new double[Frames];
        var bytes = new double[Frames];
        // Negative indices are warm-up frames: they run in full but are not stored, and the
        // callback still sees a count from 0 to 269.
        for (int i = -Warmup; i < Frames; i++)
        {
            // The pointer moves before the counters are read, so the callback's own cost stays out
            // of the figures.
            step?.Invoke(i + Warmup);
            long a = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            host.Step();
            double t = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            long b = GC.GetAllocatedBytesForCurrentThread() - a;
            if (i < 0) continue;
            ms[i] = t;
            bytes[i] = b;
        }
        report(name + "_frame_ms_median", Math.Round(CoreBench.Median(ms), 3));
        // With 240 frames this is index 228 of the sorted times, leaving 11 slower ones above it.
        report(name + "_frame_ms_p95", Math.Round(ms.Order().ElementAt((int)(Frames * 0.95)), 3));
        report(name + "_alloc_bytes_per_frame", CoreBench.Median(bytes));
        report(name + "_frames_allocating", bytes.Count(b => b != 0));
    }

    /// <summary>Six long tables side by side and 494 pieces spread over them in rows.</summary>
    static EditorLevel BigLevel()
    {
        var items = new List<EditorItem>();
        int id = 1;
        for (int t = 0; t < 6; t++) items.Add(new EditorItem(id++, "Course/Table_L", "Table" + t, new Vector3(-30f + t * 12f, 0f, 14f), 0f));
        items.Add(new EditorItem(id++, "Course/StartPad", "StartPad0", Vector3.Zero, 0f));
        items.Add(new EditorItem(id++, "Course/FinishLine", "Finish0", new Vector3(0f, 0f, 32f), 0f));
        string[] kinds = { "Course/Coin", "Course/Coin", "Course/Wall", "Course/SpeedPad", "Course/Puddle", "Course/Ramp", "Course/Hammer", "Course/UpDownObstacle", "Course/Fan", "Course/SlowPad" };
        // Eight items exist already, so i runs from 0 to 491 and fills 21 rows, the last one half
        // full.
        for (int i = 0; items.Count < Objects; i++)
        {
            var template = kinds[i % kinds.Length];
            // Piece 25, for example, is column 1 of row 1: x = -31, z = -2.2, turned by 375 % 360
            // = 15.
            float x = -34f + (i % 24) * 3f, z = -4f + (i / 24) * 1.8f;
            items.Add(new EditorItem(id++, template, "P" + i, new Vector3(x, 0f, z), (i * 15) % 360));
        }
        var level = new EditorLevel("Bench");
        level.Load("Bench", 5, items);
        return level;
    }
}

using System.Collections;

namespace Tabletop.Engine;

/// <summary>Yield this to wait scaled seconds.</summary>
public sealed class WaitForSeconds
{
    public readonly float Seconds;
    public WaitForSeconds(float seconds) { Seconds = seconds; }
}

/// <summary>Yield this to wait unscaled (real) seconds.</summary>
public sealed class WaitForSecondsRealtime
{
    public readonly float Seconds;
    public WaitForSecondsRealtime(float seconds) { Seconds = seconds; }
}

/// <summary>Yield this to wait a number of frames (null waits one).</summary>
public sealed class WaitFrames
{
    public readonly int Frames;
    public WaitFrames(int frames) { Frames = frames; }
}

/// <summary>Yield this to resume after the frame's late updates, before destroys and drawing.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Yield this to resume once the predicate is true (checked every frame).</summary>
public sealed class WaitUntil
{
    public readonly Func<bool> Predicate;
    public WaitUntil(Func<bool> predicate) { Predicate = predicate; }
}

public sealed class Coroutine
{
    internal Component? Owner;
    internal readonly Stack<IEnumerator> Stack = new(2);
    internal float WaitSeconds;
    internal bool WaitRealtime;
    internal int WaitFramesLeft;
    internal bool WaitEnd;
    internal Func<bool>? WaitPredicate;
    internal Coroutine? WaitFor;
    internal int StartFrame;
    public bool IsDone { get; internal set; }
}

/// <summary>Resumable routines owned by behaviours; they stop when the owner is destroyed or switched off.</summary>
public static class Coroutines
{
    static readonly List<Coroutine> s_running = new(64);
    static readonly List<Coroutine> s_added = new(16);

    internal static void Reset() { s_running.Clear(); s_added.Clear(); }

    public static Coroutine Start(Component? owner, IEnumerator routine)
    {
        var c = new Coroutine { Owner = owner, StartFrame = Time.FrameCount };
        c.Stack.Push(routine);
        // The routine runs to its first yield at once.
        Advance(c, 0, false);
        if (!c.IsDone) s_added.Add(c);
        return c;
    }

    public static void Stop(Coroutine? c) { if (c is not null) c.IsDone = true; }

    public static void StopAll(Component owner)
    {
        foreach (var c in s_running) if (c.Owner == owner) c.IsDone = true;
        foreach (var c in s_added) if (c.Owner == owner) c.IsDone = true;
    }

    internal static void Tick(float dt, bool endOfFrame)
    {
        if (!endOfFrame && s_added.Count > 0)
        {
            // A routine started this frame already ran to its first yield; its waits count from the next frame.
            for (int i = 0; i < s_added.Count; i++)
                if (s_added[i].StartFrame < Time.FrameCount) { s_running.Add(s_added[i]); s_added.RemoveAt(i); i--; }
        }
        for (int i = 0; i < s_running.Count; i++)
        {
            var c = s_running[i];
            if (c.IsDone) continue;
            if (c.Owner is not null && (c.Owner.m_destroyed || !c.Owner.IsActiveAndEnabled)) { c.IsDone = true; continue; }
            if (endOfFrame != c.WaitEnd) continue;
            Advance(c, dt, endOfFrame);
        }
        if (endOfFrame)
        {
            // Routines started this frame that asked for the end of the frame get it this frame.
            for (int i = 0; i < s_added.Count; i++)
            {
                var c = s_added[i];
                if (!c.IsDone && c.WaitEnd) Advance(c, 0, true);
            }
        }
        else s_running.RemoveAll(static c => c.IsDone);
    }

    static void Advance(Coroutine c, float dt, bool endOfFrame)
    {
        if (endOfFrame) c.WaitEnd = false;
        if (c.WaitFor is not null) { if (!c.WaitFor.IsDone) return; c.WaitFor = null; }
        if (c.WaitPredicate is not null) { if (!SafeTest(c.WaitPredicate)) return; c.WaitPredicate = null; }
        if (c.WaitSeconds > 0)
        {
            c.WaitSeconds -= c.WaitRealtime ? Time.UnscaledDeltaTime : dt;
            if (c.WaitSeconds > 1e-6f) return;
            c.WaitSeconds = 0;
        }
        if (c.WaitFramesLeft > 0)
        {
            c.WaitFramesLeft--;
            if (c.WaitFramesLeft > 0) return;
        }
        while (c.Stack.Count > 0)
        {
            var it = c.Stack.Peek();
            bool more;
            try { more = it.MoveNext(); }
            catch (System.Exception e) { Log.Exception(e); c.IsDone = true; return; }
            if (!more) { c.Stack.Pop(); continue; }
            switch (it.Current)
            {
                case null: c.WaitFramesLeft = 1; return;
                case WaitForSeconds w: c.WaitSeconds = w.Seconds; c.WaitRealtime = false; c.WaitFramesLeft = 0; if (w.Seconds <= 0) c.WaitFramesLeft = 1; return;
                case WaitForSecondsRealtime w: c.WaitSeconds = w.Seconds; c.WaitRealtime = true; if (w.Seconds <= 0) c.WaitFramesLeft = 1; return;
                case WaitFrames w: c.WaitFramesLeft = Math.Max(1, w.Frames); return;
                case WaitForEndOfFrame: c.WaitEnd = true; return;
                case WaitUntil w: c.WaitPredicate = w.Predicate; return;
                case Coroutine other: c.WaitFor = other; return;
                case IEnumerator nested: c.Stack.Push(nested); continue;
                default: c.WaitFramesLeft = 1; return;
            }
        }
        c.IsDone = true;
    }

    static bool SafeTest(Func<bool> p)
    {
        try { return p(); } catch (System.Exception e) { Log.Exception(e); return true; }
    }
}

/// <summary>One-shot callbacks after scaled seconds, owned by nobody: callers check their own owner.</summary>
public static class Delayed
{
    struct Entry { public float Left; public Action? Callback; public long Id; public int Frame; }
    static Entry[] s_entries = new Entry[64];
    static int s_count;
    static long s_nextId = 1;

    internal static void Reset() { Array.Clear(s_entries); s_count = 0; }

    public static int Pending => s_count;

    /// <summary>Runs <paramref name="callback"/> after <paramref name="seconds"/> of scaled time (next frame at the earliest).</summary>
    public static long Call(float seconds, Action callback)
    {
        if (s_count == s_entries.Length) Array.Resize(ref s_entries, s_entries.Length * 2);
        long id = s_nextId++;
        s_entries[s_count++] = new Entry { Left = float.IsFinite(seconds) ? seconds : 0, Callback = callback, Id = id, Frame = Time.FrameCount };
        return id;
    }

    public static void Cancel(long id)
    {
        for (int i = 0; i < s_count; i++) if (s_entries[i].Id == id) s_entries[i].Callback = null;
    }

    internal static void Tick(float dt)
    {
        // Callbacks queued while running fire no earlier than the next frame.
        int n = s_count;
        for (int i = 0; i < n; i++)
        {
            ref var e = ref s_entries[i];
            if (e.Callback is null || e.Frame == Time.FrameCount) continue;
            e.Left -= dt;
            if (e.Left > 1e-6f) continue;
            var cb = e.Callback;
            e.Callback = null;
            try { cb(); } catch (System.Exception ex) { Log.Exception(ex); }
        }
        int w = 0;
        for (int i = 0; i < s_count; i++)
            if (s_entries[i].Callback is not null) s_entries[w++] = s_entries[i];
        for (int i = w; i < s_count; i++) s_entries[i] = default;
        s_count = w;
    }
}

using Tabletop.Engine.UI;

namespace Tabletop.Engine;

/// <summary>
/// Paints the pictures and then the surfaces on one worker thread while the window opens. Both are CPU work that
/// the first frames would otherwise do on the main thread: the pictures before the boot logo's first frame, the
/// surfaces before the first frame of a level, seconds later. One worker takes one core, so the main thread's own
/// start is not slowed; whoever needs a picture first simply waits for it (or paints it, if its turn has not come).
/// </summary>
public static class PaintAhead
{
    static Task? s_task;

    /// <summary>Starts the painting once per process; later calls return the same work.</summary>
    public static Task Start()
    {
        lock (typeof(PaintAhead))
            return s_task ??= Task.Factory.StartNew(Paint, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
    }

    static void Paint()
    {
        Guard(UiPictures.EnsureBuilt);
        foreach (var name in SurfaceTextures.Names) Guard(() => _ = SurfaceTextures.Get(name)?.Image);
    }

    static void Guard(Action paint)
    {
        try { paint(); }
        catch (Exception e) { Log.Exception(e); }
    }
}

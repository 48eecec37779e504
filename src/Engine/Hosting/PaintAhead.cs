using Tabletop.Engine.UI;

namespace Tabletop.Engine;

/// <summary>
/// Paints the pictures and the surfaces on worker threads while the window opens. Both are CPU work that the
/// first frames would otherwise do on the main thread: the pictures before the boot logo's first frame, the
/// surfaces before the first frame of a level. Whoever needs one first simply waits for it.
/// </summary>
public static class PaintAhead
{
    static Task? s_task;

    /// <summary>Starts the painting once per process; later calls return the same work.</summary>
    public static Task Start()
    {
        lock (typeof(PaintAhead))
            return s_task ??= Task.Run(Paint);
    }

    static void Paint()
    {
        var surfaces = Task.Run(() =>
            Parallel.ForEach(SurfaceTextures.Names, name => Guard(() => _ = SurfaceTextures.Get(name)?.Image)));
        Guard(UiPictures.EnsureBuilt);
        surfaces.Wait();
    }

    static void Guard(Action paint)
    {
        try { paint(); }
        catch (Exception e) { Log.Exception(e); }
    }
}

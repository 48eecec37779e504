using Tabletop.Engine;

namespace Tabletop.App;

/// <summary>The window the drawing benchmarks share: reused when open, opened for the run otherwise, vsync off meanwhile.</summary>
public static class BenchWindow
{
    public static void Run(string benchName, Action<WindowHost> body)
    {
        WindowHost? own = null;
        if (WindowHost.Current is null)
        {
            try { own = new WindowHost(1280, 720, "Tabletop Dash bench", vsync: false); }
            catch (InvalidOperationException e)
            {
                // The display can vanish between the verb's check and here (a shared X server).
                Console.WriteLine($"# {benchName} skipped: {e.Message}");
                return;
            }
        }
        var host = WindowHost.Current!;
        bool vsync = host.VSync;
        host.SetVSync(false);
        try { body(host); }
        finally
        {
            host.SetVSync(vsync);
            own?.Dispose();
        }
    }
}

using System.Globalization;

namespace Tabletop.App;

/// <summary>Prints name=value performance figures from every benchmark in the App.</summary>
public sealed class BenchVerb : IVerb
{
    public string Name => "bench";
    public string Usage => "bench [--only NAME]   print performance figures as name=value lines";

    public int Run(string[] args)
    {
        string? only = null;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--only") only = Args.Value(args, ref i, "--only");
            else throw new UsageException($"bench: unknown argument '{args[i]}'");
        }
        var all = Program.Discover<IBenchmark>().OrderBy(b => b.Order).ToList();
        var picked = all.Where(b => only is null || b.GetType().Name.StartsWith(only, StringComparison.OrdinalIgnoreCase)).ToList();
        if (picked.Count == 0) throw new UsageException($"bench: no benchmark matches '{only}'");
        Tabletop.Engine.Log.ConsoleLevel = Tabletop.Engine.LogLevel.Warning;
        foreach (var b in picked)
        {
            if (b.NeedsWindow && !AppHost.CanOpenWindow())
            {
                Console.WriteLine($"# {b.GetType().Name} skipped: no display (run under xvfb-run)");
                continue;
            }
            b.Run((name, value) => Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name}={value:0.###}")));
        }
        return 0;
    }
}

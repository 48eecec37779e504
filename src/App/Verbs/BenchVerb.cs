/*
 * Finds the IBenchmark types, orders them by their Order, filters them by --only and runs them one
 * by one, printing each figure they report. Benchmarks that need a window are skipped when none
 * can be opened, and the rest still run.
 */
using System.CommandLine;
using System.Globalization;

namespace Tabletop.App;

/// <summary>Prints name=value performance figures from every benchmark in the App.</summary>
public sealed class BenchVerb : ICommandVerb
{
    readonly Option<string?> m_only = CliOption.Text("--only", "NAME", "run only the benchmarks whose name starts with NAME");

    public string Name => "bench";
    public string Description => "print performance figures as name=value lines";

    public void Declare(Command command) => command.Options.Add(m_only);

    public int Run(ParseResult args)
    {
        string? only = args.GetValue(m_only);
        var all = Program.Discover<IBenchmark>().OrderBy(b => b.Order).ToList();
        // The prefix is matched against the class name, ignoring case; without --only every
        // benchmark is picked.
        var picked = all.Where(b => only is null || b.GetType().Name.StartsWith(only, StringComparison.OrdinalIgnoreCase)).ToList();
        if (picked.Count == 0) throw new UsageException($"no benchmark matches {Cli.Quote(only!)}");
        Tabletop.Engine.Log.ConsoleLevel = Tabletop.Engine.LogLevel.Warning;
        // Asked once: a display that does not answer, or answers without OpenGL, stays that way for the run.
        string? noWindow = picked.Any(b => b.NeedsWindow) ? Tabletop.Engine.WindowHost.WhyNoWindow() : null;
        foreach (var b in picked)
        {
            if (b.NeedsWindow && noWindow is not null)
            {
                // The leading # sets this line apart from the name=value figures. A skip does not
                // change the exit code.
                Console.WriteLine($"# {b.GetType().Name} skipped: {noWindow}; run under xvfb-run -a");
                continue;
            }
            // The invariant culture keeps the decimal point on any machine; 1234.5678 prints as
            // 1234.568.
            b.Run((name, value) => Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name}={value:0.###}")));
        }
        return 0;
    }
}

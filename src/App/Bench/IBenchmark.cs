namespace Tabletop.App;

/// <summary>One group of figures for the bench verb. Each figure prints as a name=value line.</summary>
public interface IBenchmark
{
    /// <summary>Benchmarks run in ascending order.</summary>
    int Order { get; }
    /// <summary>True when the benchmark needs a window (it is skipped with a note when none can be opened).</summary>
    bool NeedsWindow { get; }
    void Run(Action<string, double> report);
}

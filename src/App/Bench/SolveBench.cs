using System.Globalization;
using Tabletop.Engine;

namespace Tabletop.App;

/// <summary>
/// How long the solver takes to prove each authored level at its stored par: a search per level with at most
/// eight workers (the machine is shared) and a budget of <see cref="Budget"/> seconds. A level's seconds run from the
/// search's start to the first win it confirmed in no more moves than the par; the search may go on after that
/// for a win that also wins a few frames late, and reports when it ends (<c>returned_seconds</c>). A level whose
/// reported win needs more moves than its stored par, or that has none, counts as the budget.
/// </summary>
public sealed class SolveBench : IBenchmark
{
    const double Budget = 30;
    const int MaxWorkers = 8;

    public int Order => 91;
    public bool NeedsWindow => false;

    public void Run(Action<string, double> report)
    {
        var previous = Resources.Provider;
        ContentSystem.InstallDefault(typeof(MainGameMgr).Assembly);
        var pars = Enumerable.Range(1, Consts.MainGame.TOTAL_LEVEL).Select(n => (Level: n, Par: LevelSolution.Load(n)?.Moves)).ToList();
        Resources.Provider = previous;
        using var workers = new SolveWorkers(Math.Min(MaxWorkers, Environment.ProcessorCount));
        double worst = 0;
        int worstLevel = 0, atPar = 0;
        var I = CultureInfo.InvariantCulture;
        foreach (var (level, par) in pars)
        {
            if (par is null) continue;
            long launches0 = workers.LaunchesSimulated;
            var search = new LevelSearch(workers, level, Budget);
            var best = search.Run();
            double returned = search.Elapsed.TotalSeconds;
            bool found = best is not null && best.Moves <= par && search.FirstWinAt(par.Value) is { };
            double seconds = found ? search.FirstWinAt(par.Value)!.Value.TotalSeconds : Budget;
            if (found) atPar++;
            Console.WriteLine(string.Create(I,
                $"solve_level_{level}_seconds={seconds:0.0} found_moves={(best is null ? "none" : best.Moves.ToString(I))} par={par} first_win_moves={search.BestSoFar?.Moves.ToString(I) ?? "none"} returned_seconds={returned:0.0} launches_to_win={(search.FirstWinLaunches(par.Value) - launches0)?.ToString(I) ?? "-"}"));
            if (seconds > worst) (worst, worstLevel) = (seconds, level);
        }
        report("solve_level_workers", workers.Count);
        report("solve_levels_at_par", atPar);
        report("solve_level_seconds_max", worst);
        report("solve_level_seconds_max_level", worstLevel);
    }
}

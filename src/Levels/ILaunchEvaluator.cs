namespace Tabletop.Levels;

/// <summary>Plays launch sequences on a level for the search: worker processes, or this process.</summary>
public interface ILaunchEvaluator
{
    /// <summary>Sequences played at once (the search sizes its batches by it).</summary>
    int Count { get; }

    /// <summary>Launches simulated so far.</summary>
    long LaunchesSimulated { get; }

    /// <summary>Plays every sequence from the level's start; results in the same order. <paramref name="delays"/>, when
    /// given, holds each sequence's extra frames before every launch; <paramref name="fast"/> asks for the fast path,
    /// whose every reported win the search confirms with the whole session.</summary>
    /// <paramref name="waits"/>, when given, holds each launch of sequence k back by waits[k][i] more frames.
    LevelRun[] Evaluate(int level, IReadOnlyList<IReadOnlyList<(float Heading, float Power)>> sequences, IReadOnlyList<int>? delays = null, bool fast = false,
        IReadOnlyList<IReadOnlyList<int>?>? waits = null);

    /// <summary>The level's floor, to score rests by their way to the finish; null when there is none to be had (the
    /// search then scores by z).</summary>
    CourseMap? Map(int level) => null;
}

using System.Globalization;
using System.Runtime.CompilerServices;
using Xunit;

namespace Tabletop.Game.Tests.Levels;

/// <summary>A test of one level's stored solution: skipped, with the reason in its name, while the level or its
/// solution has not been authored yet.</summary>
public sealed class SolutionFactAttribute : FactAttribute
{
    public SolutionFactAttribute(int level, [CallerFilePath] string file = "", [CallerMemberName] string member = "")
    {
        if (LevelFiles.WhyNoSolution(level) is not { } reason) return;
        Skip = reason;
        DisplayName = $"{Path.GetFileNameWithoutExtension(file)}.{member} (skipped: {reason})";
    }
}

/// <summary>A test of one level's template: skipped, with the reason in its name, while the level is not authored yet.</summary>
public sealed class LevelFactAttribute : FactAttribute
{
    public LevelFactAttribute(int level, [CallerFilePath] string file = "", [CallerMemberName] string member = "")
    {
        if (LevelFiles.LevelExists(level)) return;
        Skip = $"level {level} is not authored yet";
        DisplayName = $"{Path.GetFileNameWithoutExtension(file)}.{member} (skipped: {Skip})";
    }
}

/// <summary>Where the copied content keeps a level and its solution.</summary>
public static class LevelFiles
{
    static string ContentDir => Path.Combine(AppContext.BaseDirectory, "content", "MapLevel");

    public static bool LevelExists(int level) => File.Exists(Path.Combine(ContentDir, Name(level) + ".json"));

    public static bool SolutionExists(int level) => File.Exists(Path.Combine(ContentDir, Name(level) + ".solution.txt"));

    public static string? WhyNoSolution(int level) =>
        !LevelExists(level) ? $"level {level} is not authored yet"
        : !SolutionExists(level) ? $"level {level} has no stored solution yet"
        : null;

    static string Name(int level) => "MapLevel" + level.ToString(CultureInfo.InvariantCulture);
}

namespace Tabletop.App;

/// <summary>A command-line tool verb ("bench", "launch", ...). Verbs are found by reflection.</summary>
public interface IVerb
{
    string Name { get; }
    /// <summary>One line for the help text, e.g. "launch --power P [--heading DEG]".</summary>
    string Usage { get; }
    /// <summary>Runs the verb with the arguments after its name. Returns the process exit code (2 for bad arguments).</summary>
    int Run(string[] args);
}

/// <summary>A verb that opens a scene in the window or headless, with the common play options.</summary>
public interface ISceneVerb
{
    string Name { get; }
    string Usage { get; }
    /// <summary>Builds or registers the scene and returns its name for the loader.</summary>
    string Prepare();
}

/// <summary>Thrown by argument parsing; the App prints the message and exits with code 2.</summary>
public sealed class UsageException(string message) : Exception(message);

using System.CommandLine;

namespace Tabletop.App;

/// <summary>
/// A tool verb ("bench", "launch", ...), found by reflection. It declares its options on its own command and
/// reads them back from the parse; the command line layer does help, errors and exit codes.
/// </summary>
public interface ICommandVerb
{
    string Name { get; }
    /// <summary>One line for the help text, e.g. "print performance figures as name=value lines".</summary>
    string Description { get; }
    /// <summary>Adds the verb's options and arguments (made with <see cref="CliOption"/>) to its command.</summary>
    void Declare(Command command);
    /// <summary>Runs the verb. Returns the process exit code; throws <see cref="UsageException"/> for arguments
    /// that parse but do not fit together.</summary>
    int Run(ParseResult args);
}

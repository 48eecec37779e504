/*
 * Checks the format of the log file by writing one error to a temporary file and reading it back.
 * Log's file and console setting are static, so the finally block puts both back whatever happens.
 */
using System.Text.RegularExpressions;
using Tabletop.Engine;
using Xunit;

namespace Tabletop.Engine.Tests.Core;

/// <summary>The log file: every line carries its time, also the lines of a message that spans several.</summary>
public class LogFileTests
{
    /// <summary>
    /// The stamp proper is 24 characters: 10 for the date, a space, 12 for the time and Z. The
    /// slice l[..24] below relies on that.
    /// </summary>
    static readonly Regex Stamp = new(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3}Z ");

    /// <summary>
    /// Continuation lines get two extra spaces, so "  third" ends up with four. A closing line
    /// break adds no empty line.
    /// </summary>
    [Theory]
    [InlineData("one line", new[] { "ERROR: one line" })]
    [InlineData("first\nsecond\n  third", new[] { "ERROR: first", "  second", "    third" })]
    [InlineData("windows\r\nline ends\r\n", new[] { "ERROR: windows", "  line ends" })]
    public void EveryLineOfAnEntryStartsWithItsTime(string message, string[] expected)
    {
        var dir = Directory.CreateTempSubdirectory("td-log-").FullName;
        var path = Path.Combine(dir, "test.log");
        var console = Log.ConsoleEnabled;
        try
        {
            Log.ConsoleEnabled = false;
            Log.OpenFile(path);
            Log.Error(message);
            Log.CloseFile();
            var lines = File.ReadAllLines(path);
            Assert.All(lines, l => Assert.Matches(Stamp, l));
            Assert.Equal(expected, lines.Select(l => Stamp.Replace(l, "")).ToArray());
            // One time for the whole entry.
            Assert.Single(lines.Select(l => l[..24]).Distinct());
        }
        finally
        {
            // Closes the file again in case an exception skipped the first call; an open file can
            // block deleting the directory.
            Log.CloseFile();
            Log.ConsoleEnabled = console;
            Directory.Delete(dir, recursive: true);
        }
    }
}

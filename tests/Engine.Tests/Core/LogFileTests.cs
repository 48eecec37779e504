/*
 * Tests the file side of the log with three targets: a temporary file, a stream whose writes fail,
 * and the system's full device; AppendFile is also tested directly with two writers. Log is
 * static, so its open file and console switch are shared by the whole process. The tests that use
 * it therefore save the switch, turn the console off, and in a finally close the file and restore
 * the switch. They sit in a named collection, because xUnit runs the tests of one collection one
 * after another.
 */
using System.Text.RegularExpressions;

namespace Tabletop.Engine.Tests.Core;

/// <summary>The log file: every line carries its time, also the lines of a message that spans several; it is
/// appended to, never overwritten; a file that cannot be written is dropped, never a crash.</summary>
[Collection(LogFileTests.Collection)]
public class LogFileTests
{
    /// <summary>Tests that open the one log file of the process.</summary>
    public const string Collection = "log file";

    /// <summary>
    /// Matches ten characters of date, a space, twelve of time and a Z, which makes 24, then one
    /// more space. The slice l[..24] below relies on that length to compare times without the text.
    /// </summary>
    static readonly Regex Stamp = new(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3}Z ");

    /// <summary>
    /// Only the first line carries the level. Later lines are indented by two spaces on top of
    /// their own, so "  third" ends up with four. Windows line ends are split as well, and a final
    /// line break adds no empty line.
    /// </summary>
    [Theory]
    [InlineData("one line", new[] { "ERROR: one line" })]
    [InlineData("first\nsecond\n  third", new[] { "ERROR: first", "  second", "    third" })]
    [InlineData("windows\r\nline ends\r\n", new[] { "ERROR: windows", "  line ends" })]
    public void Every_line_of_an_entry_starts_with_its_time(string message, string[] expected)
    {
        var dir = Directory.CreateTempSubdirectory("td-log-").FullName;
        var path = Path.Combine(dir, "test.log");
        var console = Log.ConsoleEnabled;
        try
        {
            Log.ConsoleEnabled = false;
            Log.OpenFile(path);
            Log.Error(message);
            // Closed before reading, so that the whole entry is in the file. The finally closes
            // again, so CloseFile must accept that nothing is open.
            Log.CloseFile();
            var lines = File.ReadAllLines(path);
            Assert.All(lines, l => Assert.Matches(Stamp, l));
            Assert.Equal(expected, lines.Select(l => Stamp.Replace(l, "")).ToArray());
            // One time for the whole entry.
            Assert.Single(lines.Select(l => l[..24]).Distinct());
        }
        finally
        {
            Log.CloseFile();
            Log.ConsoleEnabled = console;
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>Every write fails the way a full disk does.</summary>
    sealed class FullDiskStream : Stream
    {
        /// <summary>
        /// Counts attempts, not successes: Write raises it before it throws.
        /// </summary>
        public int Writes;
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => 0;
        public override long Position { get => 0; set { } }
        /// <summary>
        /// Succeeds, so that Write is the one place where this stream reports the full disk.
        /// </summary>
        public override void Flush() { }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) { Writes++; throw new IOException("No space left on device"); }
    }

    [Fact]
    public void A_log_file_that_cannot_be_written_is_dropped_with_one_notice_and_the_log_goes_on()
    {
        var console = Log.ConsoleEnabled;
        var full = new FullDiskStream();
        try
        {
            Log.ConsoleEnabled = false;
            using var capture = Log.Capture();
            Log.OpenStream(full, "full.log");
            // The first failed write should drop the file, while the capture still receives all 50
            // entries.
            for (int i = 0; i < 50; i++) Log.Error("entry " + i);
            Assert.False(Log.FileOpen);
            Assert.Equal(50, capture.Entries.Count(e => e.Message.StartsWith("entry ", StringComparison.Ordinal)));
            // Exactly one notice for 50 entries: a notice for each failed write would fill the
            // log, and it must be a warning that passes on the cause.
            var notice = Assert.Single(capture.Entries, e => e.Message.StartsWith("[Log] - Cannot write the log file", StringComparison.Ordinal));
            Assert.Equal(LogLevel.Warning, notice.Level);
            Assert.Contains("No space left on device", notice.Message);
            int writes = full.Writes;
            Log.Info("after");
            // An unchanged count shows that the dropped stream is not tried again for later
            // entries.
            Assert.Equal(writes, full.Writes);
        }
        finally
        {
            Log.CloseFile();
            Log.ConsoleEnabled = console;
        }
    }

    /// <summary>A test that writes to the system's always-full device; skipped, with the reason, where there is none.</summary>
    sealed class FullDeviceFactAttribute : FactAttribute
    {
        /// <summary>
        /// xUnit skips a test whose Skip text is not null, so the decision is made when the
        /// attribute is constructed, before the test body could run.
        /// </summary>
        public FullDeviceFactAttribute()
        {
            if (!File.Exists("/dev/full")) Skip = "this system has no /dev/full";
        }
    }

    [FullDeviceFact]
    public void A_log_file_on_a_full_device_does_not_throw()
    {
        var console = Log.ConsoleEnabled;
        try
        {
            Log.ConsoleEnabled = false;
            using var capture = Log.Capture();
            // Opening this device works and only writing to it fails, so the error appears during
            // logging or flushing and not here.
            Log.OpenFile("/dev/full");
            Log.Error("lost");
            Log.Error("lost too");
            Assert.False(Log.FileOpen);
            Assert.Single(capture.Entries, e => e.Message.StartsWith("[Log] - Cannot write the log file", StringComparison.Ordinal));
        }
        finally
        {
            Log.CloseFile();
            Log.ConsoleEnabled = console;
        }
    }

    [Fact]
    public void Two_writers_of_one_log_file_keep_each_others_lines()
    {
        var dir = Directory.CreateTempSubdirectory("td-log-").FullName;
        var path = Path.Combine(dir, "shared.log");
        try
        {
            // AutoFlush sends each line to the file at once, so the lines can be expected in the
            // order of the calls.
            using (var a = new StreamWriter(AppendFile.Open(path)) { AutoFlush = true })
            {
                a.WriteLine("a1");
                // Opened while the first writer is still open and has written a1, so the file must
                // allow sharing and b must start at its end.
                using var b = new StreamWriter(AppendFile.Open(path)) { AutoFlush = true };
                a.WriteLine("a2");
                b.WriteLine("b1");
                a.WriteLine("a3");
                b.WriteLine("b2");
            }
            // A writer that kept its own position would put a3 over b1; the full list shows that
            // each write went to the current end.
            Assert.Equal(new[] { "a1", "a2", "b1", "a3", "b2" }, File.ReadAllLines(path));
            // A later run adds to the file instead of starting it again.
            using (var c = new StreamWriter(AppendFile.Open(path))) c.WriteLine("c1");
            Assert.Equal("c1", File.ReadAllLines(path)[^1]);
            // Five lines from the first two writers and one from the third, which is flushed when
            // its using block ends.
            Assert.Equal(6, File.ReadAllLines(path).Length);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}

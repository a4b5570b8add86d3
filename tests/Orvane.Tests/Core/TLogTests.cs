/*
 * Checks the text TLog hands to its output: level, tag, then file, line, member and message. The
 * constructor puts a recording output into the test's own context, and the tests call TLog and
 * read the recorded lines back. Format is also tested alone, with paths and members that the
 * compiler would not supply here.
 */
namespace Orvane.Tests.Core;

using System.Runtime.CompilerServices;
using Orvane.Core;

public sealed class TLogTests
{
    private readonly RecordingOutput _output = new();

    public TLogTests() => TestAmbient.Own().Log = _output;

    [Fact]
    public void Each_level_writes_the_tag_and_the_caller_location_and_debug_writes_nothing()
    {
        // Line() returns the number of this very line, and the expected texts count on from it.
        // The three logging calls must stay on the next three lines in this order; a line put
        // between them breaks the numbers.
        var line = Line();
        TLog.Info("Job sign_in started");
        TLog.Warning("slow");
        TLog.Error("failed");
        TLog.Debug("never seen");

        Assert.Equal(
            [
                $"Info [VANTOR] TLogTests.cs({line + 1}), Each_level_writes_the_tag_and_the_caller_location_and_debug_writes_nothing: Job sign_in started",
                $"Warning [VANTOR] TLogTests.cs({line + 2}), Each_level_writes_the_tag_and_the_caller_location_and_debug_writes_nothing: slow",
                $"Error [VANTOR] TLogTests.cs({line + 3}), Each_level_writes_the_tag_and_the_caller_location_and_debug_writes_nothing: failed",
            ],
            _output.Lines);
    }

    /// <summary>
    /// Null parts count as empty, and the line number is printed even when there is no file. Both
    /// slash styles are cut to the file name, whatever system the test runs on.
    /// </summary>
    [Theory]
    [InlineData("m", "", "", 0, "(0), : m")]
    [InlineData(null, null, null, 0, "(0), : ")]
    [InlineData("m", "Perform", "/src/Orvane/Core/JobRunner.cs", 52, "JobRunner.cs(52), Perform: m")]
    [InlineData("m", "Perform", @"C:\src\Orvane\Core\JobRunner.cs", 52, "JobRunner.cs(52), Perform: m")]
    public void Format_builds_file_line_member_and_message(string? msg, string? member, string? path, int line, string expected) =>
        Assert.Equal(expected, TLog.Format(msg, member, path, line));

    [Fact]
    public void Log_with_a_level_and_format_matches_the_level_operation()
    {
        // The text already carries its location, so Log must add only the level and tag and not a
        // second location.
        TLog.Log(LogType.Error, TLog.Format("x", "M", "a/F.cs", 3));

        Assert.Equal(["Error [VANTOR] F.cs(3), M: x"], _output.Lines);
    }

    private static int Line([CallerLineNumber] int line = 0) => line;

    /// <summary>Keeps only the lines of the test's own thread, so other tests' logging cannot leak in.</summary>
    private sealed class RecordingOutput : ILogOutput
    {
        /// <summary>
        /// Taken when the test instance is built; the tests are synchronous, so their own logging
        /// runs on this thread.
        /// </summary>
        private readonly int _thread = Environment.CurrentManagedThreadId;
        private readonly List<string> _lines = [];

        public IReadOnlyList<string> Lines => _lines;

        public void Info(string tag, string text) => Record("Info", tag, text);

        public void Warning(string tag, string text) => Record("Warning", tag, text);

        public void Error(string tag, string text) => Record("Error", tag, text);

        private void Record(string level, string tag, string text)
        {
            if (Environment.CurrentManagedThreadId == _thread)
            {
                _lines.Add($"{level} {tag} {text}");
            }
        }
    }
}

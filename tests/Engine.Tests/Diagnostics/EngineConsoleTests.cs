/*
 * Exercises the engine's console through what an outsider can observe: the lines it keeps, its
 * standard error, its log file and its listeners. A StringWriter stands in for standard error, so
 * a test can count the reports made there. Two tests break an output and check that the console
 * carries on without it; the others cover a path that cannot be opened, the cleaning of control
 * characters and the cutting of long lines.
 */
using Engine.Diagnostics;

namespace Engine.Tests.Diagnostics;

public class EngineConsoleTests
{
    [Fact]
    public void A_log_file_that_stops_taking_lines_is_reported_once_and_dropped()
    {
        var stderr = new StringWriter();
        using var console = new EngineConsole { StandardError = stderr };
        // On Linux this device opens normally but fails writes as if the disk were full, so the
        // failure comes while logging and not here.
        console.OpenLogFile("/dev/full");

        console.Info("File is not Exist");
        console.Error("second");
        console.Info("third");

        Assert.Equal(["File is not Exist", "second", "third"], console.Texts);
        Assert.False(console.HasLogFile);
        // Three lines were written but one report is allowed, so the file must be dropped at the
        // first failure. Echo is not switched on, which leaves the report alone on standard error.
        var line = Assert.Single(stderr.ToString().TrimEnd().Split('\n'));
        Assert.StartsWith("error: the log file /dev/full cannot be written", line);
    }

    [Fact]
    public void A_listener_that_throws_is_reported_once_and_dropped_while_the_others_keep_hearing()
    {
        var stderr = new StringWriter();
        using var console = new EngineConsole { StandardError = stderr };
        var heard = new List<string>();
        // The throwing listener is added first on purpose: a plain event call would stop at it and
        // the second listener would hear nothing.
        console.LineWritten += _ => throw new InvalidOperationException("broken panel");
        console.LineWritten += l => heard.Add(l.Text);

        console.Info("one");
        console.Info("two");

        Assert.Equal(["one", "two"], heard);
        var line = Assert.Single(stderr.ToString().TrimEnd().Split('\n'));
        Assert.Contains("broken panel", line);
    }

    [Fact]
    public void A_log_file_that_cannot_be_opened_says_which_and_why()
    {
        using var folder = new TempFolder();
        using var console = new EngineConsole();

        // The path is a folder, which cannot be opened as a file, so this fails at opening and
        // throws to the caller.
        var e = Assert.Throws<IOException>(() => console.OpenLogFile(folder.Path));

        Assert.StartsWith($"the log file {folder.Path} cannot be written", e.Message);
        Assert.False(console.HasLogFile);
    }

    /// <summary>
    /// Each control character becomes one space, but a CR LF pair becomes a single one: "a\r\nb"
    /// gives "a b". Ordinary non-ASCII letters such as ü stay.
    /// </summary>
    [Theory]
    [InlineData("[Location] \u001b[2J\u001b[H : DE", "[Location]  [2J [H : DE")]
    [InlineData("a\r\nb\nc\rd", "a b c d")]
    [InlineData("bell\u0007 nul\u0000 del\u007f csi\u009b", "bell  nul  del  csi ")]
    [InlineData("Türkiye\t: TR", "Türkiye : TR")]
    public void Outside_text_reaches_the_terminal_and_the_log_as_one_line_without_control_characters(string text, string shown)
    {
        var stderr = new StringWriter();
        using var folder = new TempFolder();
        using var console = new EngineConsole { StandardError = stderr, EchoToStandardError = true };
        console.OpenLogFile(folder.File("log.txt"));

        console.Warning(text);
        // Closes the log before it is read back below. The using statement disposes the console
        // again, so a second Dispose must do nothing harmful.
        console.Dispose();

        Assert.Equal(shown, Assert.Single(console.Texts));
        Assert.Equal("warning: " + shown + Environment.NewLine, stderr.ToString());
        Assert.Equal("warning: " + shown + Environment.NewLine, File.ReadAllText(folder.File("log.txt")));
    }

    [Fact]
    public void A_huge_line_is_cut_and_says_how_long_it_was()
    {
        using var console = new EngineConsole();

        console.Info(new string('x', 2_000_000));

        var line = Assert.Single(console.Texts);
        // The note comes on top of MaxLineLength and gives the length before the cut.
        Assert.Equal(new string('x', EngineConsole.MaxLineLength) + "…[cut from 2000000 characters]", line);
    }
}

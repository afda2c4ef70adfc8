/*
 * Checks that EngineConsole keeps its own record of lines going when one of its outputs fails. A
 * failing log file or listener is named once on StandardError and then left out, and a file that
 * cannot be opened throws to the caller instead.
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
        // On Linux this device opens normally and refuses the data written to it, so the failure
        // comes with a line and not from OpenLogFile.
        console.OpenLogFile("/dev/full");

        console.Info("File is not Exist");
        console.Error("second");
        console.Info("third");

        Assert.Equal(["File is not Exist", "second", "third"], console.Texts);
        Assert.False(console.HasLogFile);
        // TrimEnd removes the closing newline, which Split would otherwise turn into a second,
        // empty entry.
        var line = Assert.Single(stderr.ToString().TrimEnd().Split('\n'));
        Assert.StartsWith("error: the log file /dev/full cannot be written", line);
    }

    [Fact]
    public void A_listener_that_throws_is_reported_once_and_dropped_while_the_others_keep_hearing()
    {
        var stderr = new StringWriter();
        using var console = new EngineConsole { StandardError = stderr };
        var heard = new List<string>();
        // Subscribed first on purpose of order: a plain event call would stop at this exception
        // and the second listener would hear nothing.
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

        // The path is a folder, so it cannot be opened as a file for writing.
        var e = Assert.Throws<IOException>(() => console.OpenLogFile(folder.Path));

        Assert.StartsWith($"the log file {folder.Path} cannot be written", e.Message);
        Assert.False(console.HasLogFile);
    }
}

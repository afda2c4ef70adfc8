/*
 * Gives headless runs paths that are missing, of the wrong kind, impossible to write or left over
 * from an earlier run. Most tests pass a RunOptions to Runner.Run and expect exit code 2 with a
 * short message; a log that fails while being written and old temporary files must instead let the
 * run finish with 0. The tests need a Unix-like system, for they use mkfifo, /dev/full and
 * /dev/zero. Files they create lie in a TempDir.
 */
using System.Diagnostics;

namespace App.Tests;

/// <summary>Runs given odd files and folders: special files, outputs that cannot be written, leftovers of a killed run.</summary>
public class RunPathTests
{
    /// <summary>
    /// Calls the mkfifo command, as .NET has no method of its own for this. The check on its exit
    /// code stops the test here if no FIFO was made.
    /// </summary>
    private static void MakeFifo(string path)
    {
        using var mkfifo = Process.Start("mkfifo", path);
        mkfifo.WaitForExit();
        Assert.Equal(0, mkfifo.ExitCode);
    }

    private static string PlayerFile(string dataDir) => System.IO.Path.Combine(dataDir, "playerData.json");

    [Theory]
    [InlineData("data-dir is a file", "--data-dir: ", "is a file, not a folder")]
    [InlineData("record to a full device", "--record: ", "cannot write /dev/full")]
    [InlineData("record to a folder", "--record: ", "is a folder, not a file")]
    [InlineData("record into a missing folder", "--record: ", "there is no folder")]
    [InlineData("log to a folder", "--log: ", "is a folder, not a file")]
    [InlineData("log into a missing folder", "--log: ", "there is no folder")]
    public void An_output_that_cannot_be_written_stops_the_run_with_one_clear_line_before_it_starts(string output, string prefix, string expected)
    {
        using var dir = new TempDir();
        var data = System.IO.Path.Combine(dir.Path, "data");
        var aFile = System.IO.Path.Combine(dir.Path, "a-file");
        File.WriteAllText(aFile, "");
        var options = new RunOptions { Headless = true, Scene = "game", Frames = 30, DataDir = data };
        // The row's label selects the one option to spoil. "log to a folder" has no arm of its own
        // and falls to the last one, so a new row needs an arm here.
        options = output switch
        {
            "data-dir is a file" => options with { DataDir = aFile },
            "record to a full device" => options with { RecordPath = "/dev/full" },
            "record to a folder" => options with { RecordPath = dir.Path },
            "record into a missing folder" => options with { RecordPath = System.IO.Path.Combine(dir.Path, "missing", "input.txt") },
            "log into a missing folder" => options with { LogPath = System.IO.Path.Combine(dir.Path, "missing", "x.log") },
            _ => options with { LogPath = dir.Path },
        };
        var err = new StringWriter();

        var exit = Runner.Run(options, err);

        Assert.Equal(2, exit);
        var lines = err.ToString().TrimEnd().Split('\n');
        Assert.Single(lines);
        Assert.StartsWith(prefix, lines[0]);
        Assert.Contains(expected, lines[0]);
        // No player file means the refusal came before the game saved anything. The next two
        // checks show that the run neither wrote into the file given as its data folder nor
        // created the missing folder.
        Assert.False(File.Exists(PlayerFile(data)));
        Assert.Equal("", File.ReadAllText(aFile));
        Assert.False(Directory.Exists(System.IO.Path.Combine(dir.Path, "missing")));
    }

    /// <summary>
    /// The expected texts differ because a missing input script is reported without the option's
    /// name in front.
    /// </summary>
    [Theory]
    [InlineData("--input", "cannot read ")]
    [InlineData("--sdk-config", "--sdk-config: cannot read ")]
    public void A_named_file_that_is_not_there_exits_2_with_one_line(string option, string expected)
    {
        using var dir = new TempDir();
        var missing = System.IO.Path.Combine(dir.Path, "missing.txt");
        var err = new StringWriter();

        // Going through the command line shows that Runner.Run's exit code is passed on: 2 instead
        // of 1 means the arguments parsed and the run refused the file. Both share one writer, so
        // a second message from either would break the single-line check.
        var exit = CommandLine.Invoke(CommandLine.Build(o => Runner.Run(o, err)),
            ["run", "--headless", "--frames", "5", "--data-dir", dir.Path, option, missing], err);

        Assert.Equal(2, exit);
        var line = Assert.Single(err.ToString().TrimEnd().Split('\n'));
        Assert.StartsWith(expected, line);
    }

    [Theory]
    [InlineData("log")]
    [InlineData("record")]
    public async Task A_log_or_record_naming_a_fifo_is_refused_before_the_run_instead_of_waiting_for_a_reader(string output)
    {
        using var dir = new TempDir();
        var fifo = System.IO.Path.Combine(dir.Path, "out.fifo");
        MakeFifo(fifo);
        var options = new RunOptions { Headless = true, Scene = "game", Frames = 5, DataDir = System.IO.Path.Combine(dir.Path, "data") };
        options = output == "log" ? options with { LogPath = fifo } : options with { RecordPath = fifo };
        var err = new StringWriter();

        // Opening a FIFO for writing blocks until something reads from it. The worker thread and
        // the 30-second limit turn such a hang into a failed test instead of a test run that never
        // ends.
        var exit = await Task.Run(() => Runner.Run(options, err)).WaitAsync(TimeSpan.FromSeconds(30));

        Assert.Equal(2, exit);
        Assert.Equal($"--{output}: {fifo} is a FIFO or a socket, not a file: opening it would wait for a reader", err.ToString().TrimEnd());
    }

    [Fact]
    public void A_log_that_cannot_be_written_is_dropped_and_the_game_goes_on()
    {
        using var dir = new TempDir();
        var err = new StringWriter();

        // /dev/full can be opened, but writing to it fails as if the disk were full. A recording
        // there is refused before the start, whereas a log is given up and the run still ends with
        // 0.
        var exit = Runner.Run(new RunOptions { Headless = true, Scene = "game", Frames = 120, DataDir = dir.Path, LogPath = "/dev/full" }, err);

        Assert.Equal(0, exit);
        // The saved record proves that the game itself carried on and not just that the exit code
        // was 0.
        Assert.Contains("\"firstOpen\":true", File.ReadAllText(PlayerFile(dir.Path)));
    }

    [Theory]
    [InlineData("fifo", "not a regular file")]
    [InlineData("/dev/zero", "not a regular file")]
    [InlineData("huge", "larger than 32 MB")]
    [InlineData("long line", "line 2: the line is longer than 1024 characters")]
    public void An_input_script_that_is_not_a_small_regular_file_is_refused_with_a_clear_line(string kind, string expected)
    {
        using var dir = new TempDir();
        var path = System.IO.Path.Combine(dir.Path, "input.txt");
        switch (kind)
        {
            case "fifo":
                MakeFifo(path);
                break;
            case "huge":
                // One megabyte above the limit of 32. Setting the length is enough, with no need
                // to write the content.
                using (var huge = File.Create(path)) huge.SetLength(33L * 1024 * 1024);
                break;
            case "long line":
                File.WriteAllText(path, "0 down 1 2\n1 press " + new string('K', 100_000) + "\n");
                break;
            default:
                // Any other kind is itself the path to use, as with /dev/zero.
                path = kind;
                break;
        }
        var err = new StringWriter();

        var exit = Runner.Run(new RunOptions { Headless = true, Scene = "game", Frames = 30, InputPath = path, DataDir = System.IO.Path.Combine(dir.Path, "data") }, err);

        Assert.Equal(2, exit);
        Assert.Contains(expected, err.ToString());
        // The bound keeps the message from quoting the script: repeating the long line would take
        // over 100,000 characters.
        Assert.True(err.ToString().Length < 300, err.ToString());
    }

    /// <summary>Before, a FIFO named here hung the run for ever and /dev/zero ran it out of memory.</summary>
    [Theory]
    [InlineData("--sdk-config", "fifo", "not a regular file")]
    [InlineData("--sdk-config", "/dev/zero", "not a regular file")]
    [InlineData("--sdk-config", "huge", "larger than 16 MB")]
    [InlineData("--platform-settings", "fifo", "not a regular file")]
    [InlineData("--platform-settings", "/dev/zero", "not a regular file")]
    public void A_settings_file_that_is_not_a_small_regular_file_is_refused_with_a_clear_line(string option, string kind, string expected)
    {
        using var dir = new TempDir();
        var path = System.IO.Path.Combine(dir.Path, "settings.json");
        switch (kind)
        {
            case "fifo":
                MakeFifo(path);
                break;
            case "huge":
                // One megabyte above the 16 that the expected message gives for this file; the
                // limit for input scripts is a different one.
                using (var huge = File.Create(path)) huge.SetLength(17L * 1024 * 1024);
                break;
            default:
                path = kind;
                break;
        }
        var err = new StringWriter();
        var options = new RunOptions { Headless = true, Scene = "game", Frames = 5, DataDir = System.IO.Path.Combine(dir.Path, "data") };
        options = option == "--sdk-config" ? options with { SdkConfigPath = path } : options with { PlatformSettingsFile = path };

        var exit = Runner.Run(options, err);

        Assert.Equal(2, exit);
        // Both options share one form of message: the option, then the path as it was given, then
        // the reason.
        Assert.StartsWith(option + ": cannot read " + path, err.ToString());
        Assert.Contains(expected, err.ToString());
        Assert.True(err.ToString().Length < 300, err.ToString());
    }

    [Fact]
    public void Temporary_files_left_by_a_killed_save_are_removed_at_the_next_start()
    {
        using var dir = new TempDir();
        // A folder two levels down, so the clean-up has to reach below the data folder itself.
        var caches = Directory.CreateDirectory(System.IO.Path.Combine(dir.Path, "PevoAds", "Icons")).FullName;
        // The names to be removed have a leading dot, the target file's name, a GUID of 32 hex
        // digits and .tmp.
        string[] stale =
        [
            System.IO.Path.Combine(dir.Path, ".playerData.json." + Guid.NewGuid().ToString("N") + ".tmp"),
            System.IO.Path.Combine(dir.Path, ".preferences.json." + Guid.NewGuid().ToString("N") + ".tmp"),
            System.IO.Path.Combine(caches, ".icon.png." + Guid.NewGuid().ToString("N") + ".tmp"),
        ];
        // Near misses that must stay: the first has no GUID, the second no leading dot, and the
        // third is a corrupt record set aside under another ending.
        string[] kept =
        [
            System.IO.Path.Combine(dir.Path, ".notes.tmp"),
            System.IO.Path.Combine(dir.Path, "playerData.json." + Guid.NewGuid().ToString("N") + ".tmp"),
            System.IO.Path.Combine(dir.Path, "playerData.json.corrupt-20260101-000000"),
        ];
        // Cut-off JSON, an empty file and other text must all go alike, whatever the content.
        File.WriteAllText(stale[0], "{\"firstOpen\":tr");
        File.WriteAllText(stale[1], "");
        File.WriteAllText(stale[2], "png");
        foreach (var path in kept) File.WriteAllText(path, "keep");

        var exit = Runner.Run(new RunOptions { Headless = true, Scene = "game", Frames = 60, DataDir = dir.Path }, TextWriter.Null);

        Assert.Equal(0, exit);
        Assert.All(stale, path => Assert.False(File.Exists(path), path));
        Assert.All(kept, path => Assert.True(File.Exists(path), path));
        // the run's own saves leave nothing behind either
        Assert.Empty(Directory.GetFiles(dir.Path, ".playerData.json.*.tmp"));
    }
}

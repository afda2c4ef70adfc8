/*
 * Checks which command lines and settings a run takes and which it refuses, at two depths. The
 * parsing tests build the command with a handler that only records the RunOptions it is given, so
 * no game starts. The others hand a RunOptions to Runner.Run with a writer for the error text,
 * then check the exit code and what was written. Exit code 1 stands for arguments that do not
 * parse, and 2 for platform settings or a scene after the start-up that the run itself turns down.
 * Runs get a TempDir as data folder, which is deleted when the test ends.
 */
namespace App.Tests;

public class CommandLineTests
{
    /// <summary>
    /// The options come back null when parsing fails, because the handler that records them is
    /// invoked only on a command line without errors. Error messages are joined with line breaks,
    /// so a test can search them as one text.
    /// </summary>
    private static (int Exit, RunOptions? Options, string Errors) Parse(params string[] args)
    {
        RunOptions? seen = null;
        var root = CommandLine.Build(o => { seen = o; return 0; });
        var result = root.Parse(args);
        var errors = string.Join("\n", result.Errors.Select(e => e.Message));
        // The 1 is chosen here and does not come from the command; without errors the exit code is
        // the handler's own 0.
        var exit = result.Errors.Count > 0 ? 1 : result.Invoke();
        return (exit, seen, errors);
    }

    [Fact]
    public void Run_options_are_read_from_the_command_line()
    {
        var (exit, o, _) = Parse("run", "--frames", "120", "--step", "0.02", "--offline", "--seed", "7",
            "--scene", "game", "--size", "600x1000", "--screenshot", "10:/tmp/a.png", "--screenshot", "20:/tmp/b.png");
        Assert.Equal(0, exit);
        Assert.NotNull(o);
        Assert.False(o!.Headless);
        Assert.Equal(120, o.Frames);
        Assert.Equal(0.02f, o.Step);
        Assert.True(o.Offline);
        Assert.Equal(7, o.Seed);
        Assert.Equal("game", o.Scene);
        Assert.Equal((600, 1000), (o.Width, o.Height));
        // A repeated option adds to the list, and the order on the command line is kept. The part
        // before the colon is read as a long frame number.
        Assert.Equal(new[] { (10L, "/tmp/a.png"), (20L, "/tmp/b.png") }, o.Screenshots);
        // Headless needs a parse of its own, since the command line above asks for screenshots and
        // those are refused together with --headless.
        Assert.True(Parse("run", "--headless", "--frames", "5").Options!.Headless);
    }

    /// <summary>
    /// Each row gives the option, its value and a part of the expected message; the fourth argument
    /// is a further flag for an error that only a pair of options causes.
    /// </summary>
    [Theory]
    [InlineData("--frames", "0", "--frames must be at least 1")]
    [InlineData("--frames", "-3", "--frames must be at least 1")]
    [InlineData("--frames", "many", "--frames: 'many' is not a whole number")]
    [InlineData("--frames", "1.5", "--frames: '1.5' is not a whole number")]
    [InlineData("--step", "-1", "--step must be")]
    [InlineData("--step", "fast", "--step: 'fast' is not a number of seconds")]
    [InlineData("--seed", "x", "--seed: 'x' is not a whole number")]
    [InlineData("--size", "big", "--size: 'big' is not WIDTHxHEIGHT")]
    [InlineData("--size", "10x10", "--size: 10x10 is out of range")]
    [InlineData("--size", "540x9000", "--size: 540x9000 is out of range")]
    [InlineData("--screenshot", "nope", "is not FRAME:PATH")]
    [InlineData("--server", "ftp://x", "is not an http or https URL")]
    [InlineData("--screenshot", "10:/tmp/a.png", "--screenshot needs a window and cannot be used with --headless", "--headless")]
    [InlineData("--built-in-data", "/no/such/folder", "--built-in-data: no folder at /no/such/folder")]
    [InlineData("--built-in-data", "file:///no/such/folder/", "--built-in-data: no folder at /no/such/folder/")]
    [InlineData("--built-in-data", "ftp://x/data", "is not a folder or a file://, http:// or https:// URL")]
    public void Bad_arguments_give_a_clear_message_and_a_non_zero_exit(string option, string value, string expected, string? also = null)
    {
        var (exit, o, errors) = Parse(also is null ? ["run", option, value] : ["run", also, option, value]);
        Assert.NotEqual(0, exit);
        // Null shows that the handler was not reached, so bad arguments cannot start a run.
        Assert.Null(o);
        Assert.Contains(expected, errors);
        // An exception's type name in the text, such as System.FormatException, would mean a raw
        // error reached the player instead of a written message.
        Assert.DoesNotContain("System.", errors);
    }

    /// <summary>
    /// The first two rows name the root folder, which exists on a Unix-like system. The http row is
    /// taken on its form alone, as the test starts no server there.
    /// </summary>
    [Theory]
    [InlineData("/")]
    [InlineData("file:///")]
    [InlineData("http://127.0.0.1:9/data/")]
    public void Built_in_data_that_can_be_there_is_taken(string where)
    {
        var (exit, o, _) = Parse("run", "--built-in-data", where);
        Assert.Equal(0, exit);
        Assert.Equal(where, o!.BuiltInData);
    }

    /// <summary>
    /// The hint about --help closes the last line only: with two errors the first line goes without
    /// it, and with one error that line carries it.
    /// </summary>
    [Theory]
    [InlineData(new[] { "run", "--frames", "abc" }, new[] { "--frames: 'abc' is not a whole number (run with --help for the options)" })]
    [InlineData(new[] { "run", "--step", "0", "--size", "10x10" },
        new[] { "--step must be a number of seconds above 0 and at most 1", "--size: 10x10 is out of range: width and height go from 100 to 8192 pixels (run with --help for the options)" })]
    public void A_command_line_with_errors_gets_one_line_each_and_no_help_text(string[] args, string[] expected)
    {
        var ran = false;
        var error = new StringWriter();
        // The handler would return 0, so the exit code 1 below can only come from the refused
        // arguments.
        var exit = CommandLine.Invoke(CommandLine.Build(_ => { ran = true; return 0; }), args, error);
        Assert.Equal(1, exit);
        Assert.False(ran);
        Assert.Equal(expected, error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public void Headless_run_of_a_fixed_number_of_frames_exits_zero()
    {
        using var dir = new TempDir();
        var err = new StringWriter();
        var exit = Runner.Run(new RunOptions { Headless = true, Frames = 120, DataDir = dir.Path }, err);
        Assert.Equal(0, exit);
        Assert.Equal("", err.ToString());
    }

    [Fact]
    public void Malformed_input_script_stops_the_run_with_its_line_number()
    {
        using var dir = new TempDir();
        var script = System.IO.Path.Combine(dir.Path, "in.txt");
        File.WriteAllText(script, "# ok\n0 down 1 2\n3 up 1\n");
        var err = new StringWriter();
        var exit = Runner.Run(new RunOptions { Headless = true, Frames = 10, InputPath = script, DataDir = dir.Path }, err);
        Assert.NotEqual(0, exit);
        Assert.Contains("line 3", err.ToString());
    }

    [Fact]
    public void First_start_copies_the_player_record_from_a_built_in_folder_given_as_a_url()
    {
        using var dir = new TempDir();
        var shipped = System.IO.Path.Combine(dir.Path, "shipped");
        Directory.CreateDirectory(shipped);
        // openCount goes in as 41 and must be saved as 42, which shows that the record was copied,
        // loaded and counted as one more opening. Level 3 must come through unchanged.
        File.WriteAllText(System.IO.Path.Combine(shipped, "playerData.json"),
            "{\"firstOpen\":false,\"isTutorialCompleted\":false,\"openCount\":41,\"muteSFX\":false,\"vibrateOn\":true,\"isRateUs\":false,\"version\":\"\",\"level\":3}");
        // This folder is not created here, so the run finds no player record in it and has to take
        // the built-in one.
        var data = System.IO.Path.Combine(dir.Path, "data");
        var err = new StringWriter();
        // the file URL is read off the main thread; settled frames let the read finish before each frame, so it lands on the same frame every run
        var exit = Runner.Run(new RunOptions { Headless = true, Settle = true, Frames = 60, Scene = "game", DataDir = data, BuiltInData = new Uri(shipped + "/").AbsoluteUri }, err);
        Assert.Equal(0, exit);
        var saved = File.ReadAllText(System.IO.Path.Combine(data, "playerData.json"));
        Assert.Contains("\"openCount\":42", saved);
        Assert.Contains("\"level\":3", saved);
    }

    /// <summary>
    /// The rows cover a probability above 1, an unknown name, JSON that is cut off and an empty
    /// advertising id. The empty id counts as given and is refused, while null means the option is
    /// absent.
    /// </summary>
    [Theory]
    [InlineData(new[] { "mediation.fill=2" }, null, null, "--platform-set: mediation.fill: '2' is not valid")]
    [InlineData(new[] { "mediation.colour=red" }, null, null, "--platform-set: no platform setting 'mediation.colour'")]
    [InlineData(new string[0], "{\"remote.fetch\": 3", null, "--platform-settings:")]
    [InlineData(new string[0], null, "", "--advertising-id: attribution.advertisingId: '' is not valid")]
    public void Bad_platform_settings_stop_the_run_with_one_clear_line(string[] sets, string? file, string? advertisingId, string expected)
    {
        using var dir = new TempDir();
        string? path = null;
        // Without file text the path stays null, so the run gets no settings file at all.
        if (file is not null)
        {
            path = System.IO.Path.Combine(dir.Path, "platform.json");
            File.WriteAllText(path, file);
        }
        var err = new StringWriter();
        var exit = Runner.Run(new RunOptions
        {
            Headless = true,
            Frames = 10,
            DataDir = dir.Path,
            PlatformSets = sets,
            PlatformSettingsFile = path,
            AdvertisingId = advertisingId,
        }, err);
        Assert.Equal(2, exit);
        // The line has to open with the option that brought the bad value in, even where the
        // setting itself has another name.
        Assert.StartsWith(expected, err.ToString());
        Assert.Single(err.ToString().TrimEnd().Split('\n'));
    }

    [Fact]
    public void Platform_settings_apply_the_file_then_each_set_then_the_advertising_id()
    {
        using var dir = new TempDir();
        var path = System.IO.Path.Combine(dir.Path, "platform.json");
        // The file sets three values and later sources win: fill goes from 0.5 to 0.25, the id
        // from "from-file" to "from-flag", and the review error from 2 to 0. That 0 is also the
        // default, so it shows that setting a default value still overrides the file.
        File.WriteAllText(path, "{\"mediation.fill\": 0.5, \"attribution.advertisingId\": \"from-file\", \"review.error\": 2}");
        var (exit, o, _) = Parse("run", "--platform-settings", path, "--platform-set", "mediation.fill=0.25",
            "--platform-set", "review.error=0", "--advertising-id", "from-flag");
        Assert.Equal(0, exit);
        Assert.True(Runner.TryPlatformSettings(o!, out var settings, out var error), error);
        Assert.Equal(0.25, settings.MediationFill);
        Assert.Equal(0, settings.ReviewError);
        Assert.Equal("from-flag", settings.AttributionAdvertisingId);
    }

    [Fact]
    public void Unknown_scene_is_refused()
    {
        using var dir = new TempDir();
        var err = new StringWriter();
        var exit = Runner.Run(new RunOptions { Headless = true, Frames = 10, Scene = "nowhere", DataDir = dir.Path }, err);
        Assert.NotEqual(0, exit);
        Assert.Contains("no scene 'nowhere'", err.ToString());
    }

    /// <summary>
    /// The name "bootstrap" and the index "0" mean the same start-up scene, so both rows expect the
    /// message with the number.
    /// </summary>
    [Theory]
    [InlineData("nowhere", "--after-startup: no scene 'nowhere'")]
    [InlineData("0", "--after-startup: the start-up cannot open scene 0")]
    [InlineData("bootstrap", "--after-startup: the start-up cannot open scene 0")]
    public void A_scene_after_the_start_up_that_does_not_exist_or_is_the_start_up_is_refused(string scene, string line)
    {
        using var dir = new TempDir();
        var err = new StringWriter();
        var exit = Runner.Run(new RunOptions { Headless = true, Frames = 10, AfterStartup = scene, DataDir = dir.Path }, err);
        Assert.Equal(2, exit);
        Assert.Contains(line, err.ToString());
    }

    [Fact]
    public void The_start_up_opens_the_scene_named_after_it()
    {
        using var dir = new TempDir();
        string? opened = null;
        // Consent is switched from its default, Applies, to doesNotApply, and 900 frames leave the
        // start-up time to finish. The callback at the end reads the active scene from the world,
        // since Run itself returns just an exit code.
        var exit = Runner.Run(new RunOptions
        {
            Headless = true,
            Frames = 900,
            AfterStartup = "sdktest",
            DataDir = dir.Path,
            Offline = true,
            PlatformSets = ["mediation.consent=doesNotApply"],
        }, TextWriter.Null, world => opened = world.ActiveScene.Name);
        Assert.Equal(0, exit);
        Assert.Equal("sdktest", opened);
    }
}

/// <summary>
/// Gives a test a folder of its own under the system's temporary folder. The GUID in the name keeps
/// tests that run at the same time apart.
/// </summary>
internal sealed class TempDir : IDisposable
{
    public TempDir()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "app-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public void Dispose()
    {
        // A folder that is already gone or still in use raises an IOException, which is ignored so
        // that cleaning up cannot fail a test or hide its real failure. Other exceptions, such as
        // denied access, still get out.
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
    }
}

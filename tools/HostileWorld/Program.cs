/*
 * Sets up a command whose action picks cases by name, checks that a built game and a display
 * exist, then runs the chosen cases in sequence. Each case gets its own numbered folder and its
 * own server; its hooks set the server's answers and fill the data folder before the game starts,
 * and its note is taken after the run ends. Each result becomes one row of a Markdown table on
 * standard output. The exit code is 2 when the game or display is missing; a killed or failed run
 * shows only in its row.
 */
using System.CommandLine;
using System.Net;
using System.Net.Sockets;
using HostileWorld;
using TestSupport;
using ToolSupport;

// Points the built game at a hostile server of our own on a loopback port and at bad files in its
// data folder, one case at a time, and reports for each when the game's first frame came, the
// peak memory, the worst frame and what else the case shows. Every run is bounded in time and
// memory (the game is killed past them), every answer in bytes. Needs a display (xvfb-run -a).
var caseOption = new Option<string[]>("--case") { Description = "Run only the cases whose name contains this (repeatable) [default: every case]", HelpName = "TEXT" };
var listOption = new Option<bool>("--list") { Description = "List the cases and stop" };
var limitOption = ToolCommand.AtLeast("--seconds", 40, 5, "Real-time limit of one run", "SECONDS");
var memoryOption = ToolCommand.AtLeast("--memory-mb", 3000, 500, "A run whose resident memory passes this is killed", "MB");
var gameOption = ToolCommand.WithDefault("--game", "src/App/bin/Release/net10.0/sugarcarve.dll", "The built program", "DLL");
var root = new RootCommand("Measures the game against a hostile world: floods, stalls, waits and files that hang")
{
    caseOption, listOption, limitOption, memoryOption, gameOption,
};
root.SetAction(result =>
{
    // Lazy, so the image is built when a case first reads its value and then kept for later
    // readers.
    var bigPng = new Lazy<byte[]>(() => BigPng.Make(16000, 16000));
    var filters = result.GetValue(caseOption) ?? [];
    // No filter keeps every case; with several, matching one is enough.
    var chosen = Cases.All(bigPng).Where(c => filters.Length == 0 || filters.Any(f => c.Name.Contains(f, StringComparison.OrdinalIgnoreCase))).ToList();
    if (result.GetValue(listOption))
    {
        foreach (var c in chosen) Console.WriteLine($"{c.Name}  ({c.Issue})");
        return 0;
    }
    var game = Path.GetFullPath(result.GetValue(gameOption)!);
    if (!File.Exists(game))
    {
        Console.Error.WriteLine($"no built program at {game}: dotnet build SugarCarve.slnx -c Release");
        return 2;
    }
    if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
    {
        Console.Error.WriteLine("the game runs in a window: run under xvfb-run -a");
        return 2;
    }
    // Four levels up from the program's folder: src/App/bin/Release/net10.0 leads to src, hence
    // src/Backend/Promo. A --game path with another layout moves this folder too.
    var promo = Path.Combine(Path.GetDirectoryName(game)!, "..", "..", "..", "..", "Backend", "Promo");
    using var scratch = ScratchFolder.Create("hostile-world");
    Console.WriteLine("| case | game's first frame after launch | peak memory | worst frame | run | also |");
    Console.WriteLine("|---|---|---|---|---|---|");
    var n = 0;
    foreach (var c in chosen)
    {
        var folder = Path.Combine(scratch.Path, (n++).ToString("000", System.Globalization.CultureInfo.InvariantCulture));
        var data = Path.Combine(folder, "data");
        Directory.CreateDirectory(data);
        var outside = new Outside(promo);
        // The 2L makes the product a long: 2,147,483,648 is one more than an int holds.
        using var server = new HostileServer(outside.Answer, maxBytesPerAnswer: 2L * 1024 * 1024 * 1024);
        var url = c.NoServer ? "http://127.0.0.1:" + ClosedPort() : server.Url();
        c.Answers?.Invoke(outside, url);
        c.Prepare?.Invoke(data, folder);
        var arguments = new List<string> { "run", "--server", url, "--data-dir", data, "--frames", c.Frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--seed", "1" };
        // A case named "--log..." with extra arguments brings its own log option, so the default
        // one is left out.
        if (!(c.ExtraArguments is not null && c.Name.StartsWith("--log", StringComparison.Ordinal))) arguments.AddRange(["--log", Path.Combine(folder, "console.txt")]);
        foreach (var set in c.PlatformSets) arguments.AddRange(["--platform-set", set]);
        if (c.ExtraArguments is not null) arguments.AddRange(c.ExtraArguments(folder));
        var run = new GameRun
        {
            Program = game,
            Arguments = arguments,
            Folder = folder,
            Limit = TimeSpan.FromSeconds(result.GetValue(limitOption)),
            MemoryCapBytes = result.GetValue(memoryOption) * 1024L * 1024,
        }.Start();
        // The time is in milliseconds from process start, so 2340 prints as 2.3 s; "never" means
        // no frame of scene 1 was recorded.
        var first = run.GameAtMs is { } ms ? $"{ms / 1000:0.0} s" : "never";
        var note = c.Note?.Invoke(run, server.Paths.ToArray(), data) ?? "";
        // A pipe inside the note would split the table cell, so it becomes a slash.
        Console.WriteLine($"| {c.Name} | {first} | {run.PeakMb} MB | {run.WorstFrameMs:0} ms | {run.Ending} in {run.Took.TotalSeconds:0.0} s | {note.Replace('|', '/')} |");
    }
    return 0;
});
return ToolCommand.Invoke(root, args);

static int ClosedPort()
{
    // Port 0 lets the system pick a free port, known only after Start; once stopped, nothing
    // listens there.
    var probe = new TcpListener(IPAddress.Loopback, 0);
    probe.Start();
    var port = ((IPEndPoint)probe.LocalEndpoint).Port;
    probe.Stop();
    return port;
}

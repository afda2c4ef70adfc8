using System.Diagnostics;
using System.Globalization;
using App;

namespace Game.Tests.Replays;

/// <summary>
/// Every shipped replay, played by the program headless and in a window (its own process, on a
/// virtual display tall enough for the largest size), on three phone screens of one shape: each
/// run ends with the saved level the replay earns and the score the headless run on the default
/// screen ends with, so a scene cannot tell the hosts or the sizes apart.
/// </summary>
public sealed class ReplayEverywhereTests : IClassFixture<ReplayEverywhereTests.Runs>
{
    private static readonly string Step = (1f / 60f).ToString("R", CultureInfo.InvariantCulture);

    /// <summary>How each shipped replay is played and the level it leaves saved.</summary>
    private static readonly Dictionary<string, (int Frames, bool FromSceneZero, int Level)> Replays = new()
    {
        ["win-level1.txt"] = (1915, false, 2),
        ["lose-level1.txt"] = (700, false, 1),
        ["sdk-two-wins-and-a-skip.txt"] = (9700, true, 4),
    };

    private static readonly string[] Sizes = ["540x960", "720x1280", "1080x1920"];

    private readonly Runs runs;

    public ReplayEverywhereTests(Runs runs) => this.runs = runs;

    public static TheoryData<string, string, bool> Table()
    {
        var table = new TheoryData<string, string, bool>();
        foreach (var name in Replays.Keys)
            foreach (var size in Sizes)
            {
                table.Add(name, size, false);
                table.Add(name, size, true);
            }
        return table;
    }

    [Fact]
    public void Every_replay_in_the_folder_is_in_the_table()
    {
        var shipped = Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "Replays"), "*.txt").Select(Path.GetFileName).Order();
        Assert.Equal(Replays.Keys.Order(), shipped);
    }

    [Theory]
    [MemberData(nameof(Table))]
    public async Task A_replay_ends_with_the_same_level_and_score_on_every_host_and_screen_size(string name, string size, bool window)
    {
        var reference = await runs.Result(name, Sizes[0], window: false);
        var result = await runs.Result(name, size, window);

        Assert.True(result.Exit == 0, $"the run exited {result.Exit}: {result.Errors}");
        Assert.Equal(Replays[name].Level, result.Level);
        Assert.Equal(Replays[name].Level, reference.Level);
        Assert.NotNull(reference.Score);
        Assert.Equal(reference.Score, result.Score);
    }

    /// <summary>
    /// The runs of the table, each made once: headless ones in this process, one after the other;
    /// window ones as processes of the program, three at a time, started together at the first that
    /// is asked for so the table does not wait for them one by one.
    /// </summary>
    public sealed class Runs : IDisposable
    {
        private const int WindowRunsAtOnce = 3;

        // only a guard against a run that never ends: a software-drawn 1080x1920 window playing the
        // 9,700-frame SDK replay took over six minutes on a machine busy with other builds
        private static readonly TimeSpan WindowRunLimit = TimeSpan.FromMinutes(25);

        private readonly Dictionary<(string, string, bool), Task<RunResult>> made = new();
        private readonly SemaphoreSlim windows = new(WindowRunsAtOnce);
        private readonly SemaphoreSlim headless = new(1);
        private readonly string folder = Path.Combine(Path.GetTempPath(), "replay-everywhere-" + Guid.NewGuid().ToString("N"));
        private VirtualDisplay? display;

        public Task<RunResult> Result(string name, string size, bool window)
        {
            lock (made)
            {
                if (window && display is null)
                {
                    display = VirtualDisplay.Start(1200, 2000);
                    // longest first (most frames, then the largest screen), so the short runs fill the
                    // slots beside the long ones instead of the long ones starting last
                    foreach (var n in Replays.Keys.OrderByDescending(n => Replays[n].Frames))
                        foreach (var s in Enumerable.Reverse(Sizes))
                            made[(n, s, true)] = Task.Run(() => InWindow(n, s));
                }
                if (!made.TryGetValue((name, size, window), out var run))
                    made[(name, size, window)] = run = Headless(name, size);
                return run;
            }
        }

        private string NewFolder(string what)
        {
            var path = Path.Combine(folder, what + "-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(path);
            return path;
        }

        private async Task<RunResult> Headless(string name, string size)
        {
            await headless.WaitAsync();
            try
            {
                var (frames, fromSceneZero, _) = Replays[name];
                await using var server = fromSceneZero ? await BackendHost.StartAsync() : null;
                var data = NewFolder("headless");
                var log = Path.Combine(data, "..", Path.GetFileName(data) + ".log");
                var errors = new StringWriter();
                var (width, height) = Parse(size);
                var code = Runner.Run(new RunOptions
                {
                    Headless = true,
                    Settle = fromSceneZero,
                    ServerUrl = server?.BaseUrl,
                    InputPath = Script(name),
                    Frames = frames,
                    Step = 1f / 60f,
                    Seed = 1,
                    DataDir = data,
                    Scene = fromSceneZero ? null : "game",
                    LogPath = log,
                    Width = width,
                    Height = height,
                }, errors);
                return RunResult.Read(code, errors.ToString(), log, name);
            }
            finally
            {
                headless.Release();
            }
        }

        private async Task<RunResult> InWindow(string name, string size)
        {
            await windows.WaitAsync();
            try
            {
                var (frames, fromSceneZero, _) = Replays[name];
                await using var server = fromSceneZero ? await BackendHost.StartAsync() : null;
                var data = NewFolder("window");
                var log = Path.Combine(data, "..", Path.GetFileName(data) + ".log");
                var info = new ProcessStartInfo("dotnet")
                {
                    RedirectStandardOutput = true,
                    RedirectStandardError = true,
                    UseShellExecute = false,
                    WorkingDirectory = AppContext.BaseDirectory,
                };
                info.Environment["DISPLAY"] = display!.Name;
                string[] arguments =
                [
                    Path.Combine(AppContext.BaseDirectory, "sugarcarve.dll"), "run", "--step", Step, "--unpaced", "--size", size,
                    "--input", Script(name), "--frames", frames.ToString(CultureInfo.InvariantCulture), "--seed", "1",
                    "--data-dir", data, "--log", log,
                ];
                foreach (var a in arguments) info.ArgumentList.Add(a);
                if (fromSceneZero)
                {
                    info.ArgumentList.Add("--settle");
                    info.ArgumentList.Add("--server");
                    info.ArgumentList.Add(server!.BaseUrl);
                }
                else
                {
                    info.ArgumentList.Add("--scene");
                    info.ArgumentList.Add("game");
                }
                using var process = Process.Start(info) ?? throw new InvalidOperationException("the program did not start");
                var output = process.StandardOutput.ReadToEndAsync();
                var errors = process.StandardError.ReadToEndAsync();
                using var limit = new CancellationTokenSource(WindowRunLimit);
                try
                {
                    await process.WaitForExitAsync(limit.Token);
                }
                catch (OperationCanceledException)
                {
                    process.Kill(entireProcessTree: true);
                    await process.WaitForExitAsync();
                    return new RunResult(-1, $"no end within {WindowRunLimit.TotalMinutes} minutes", null, null);
                }
                await output;
                return RunResult.Read(process.ExitCode, await errors, log, name);
            }
            finally
            {
                windows.Release();
            }
        }

        private static string Script(string name) => Path.Combine(AppContext.BaseDirectory, "Replays", name);

        private static (int, int) Parse(string size)
        {
            var sides = size.Split('x');
            return (int.Parse(sides[0], CultureInfo.InvariantCulture), int.Parse(sides[1], CultureInfo.InvariantCulture));
        }

        public void Dispose()
        {
            Task<RunResult>[] all;
            lock (made) all = made.Values.ToArray();
            // a window run still going holds the display; its own limit ends it
            foreach (var run in all)
                if (!((IAsyncResult)run).AsyncWaitHandle.WaitOne(WindowRunLimit))
                    break;
            display?.Dispose();
            windows.Dispose();
            headless.Dispose();
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // a leftover temporary folder is harmless
            }
        }
    }

    /// <summary>How one run ended: its exit code, what it wrote to standard error, and its replay lines.</summary>
    public sealed record RunResult(int Exit, string Errors, int? Level, string? Score)
    {
        public static RunResult Read(int exit, string errors, string log, string name)
        {
            var lines = File.Exists(log) ? File.ReadAllLines(log) : [];
            var savedPrefix = $"replay of {name}: ";
            int? level = null;
            string? score = null;
            foreach (var line in lines)
            {
                var at = line.IndexOf(savedPrefix, StringComparison.Ordinal);
                if (at < 0) continue;
                var rest = line[(at + savedPrefix.Length)..];
                const string scored = "the level on screen has scored ";
                if (rest.StartsWith(scored, StringComparison.Ordinal)) score = rest[scored.Length..];
                var saved = rest.LastIndexOf("saved level ", StringComparison.Ordinal);
                if (saved >= 0) level = int.Parse(rest[(saved + "saved level ".Length)..], CultureInfo.InvariantCulture);
            }
            return new RunResult(exit, errors, level, score);
        }
    }
}

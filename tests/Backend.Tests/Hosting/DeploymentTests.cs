/*
 * Starts the server with command-line arguments and environment variables and judges it by its
 * exit code, its output lines and its HTTP answers. ServerRun.ListeningAsync serves the tests
 * where the server should come up, and hands back the run and the address it listens on.
 * ServerRun.ToEndAsync serves those where the process should end by itself, so that its exit code
 * and lines can be read at once. A temporary data folder is declared before the run that uses it,
 * so the run is disposed first and the folder after it.
 */
using System.Net;
using System.Net.Sockets;
using Backend.Settings;
using Backend.Tests.Support;

namespace Backend.Tests.Hosting;

/// <summary>The server as a deployment runs it: a process configured by the standard settings and its environment.</summary>
public sealed class DeploymentTests
{
    /// <summary>
    /// Port 0 lets the system pick a free port, so a run does not collide with another server on
    /// the machine.
    /// </summary>
    private static string[] Loopback(string dataFolder) => ["--urls", "http://127.0.0.1:0", "--Backend:DataFolder=" + dataFolder];

    [Fact]
    public async Task ASPNETCORE_HTTP_PORTS_chooses_the_port_instead_of_the_built_in_loopback_address()
    {
        using var data = new TempFolder();
        var (run, address) = await ServerRun.ListeningAsync(["--Backend:DataFolder=" + data.Path],
            new Dictionary<string, string?> { ["ASPNETCORE_HTTP_PORTS"] = "0" });
        using (run)
        {
            // port 0 on every address: the system's port, reached here over loopback
            Assert.NotEqual(5080, address.Port);
            Assert.NotEqual("127.0.0.1", address.Host);
            var loopback = $"http://127.0.0.1:{address.Port}";
            using var client = new HttpClient { BaseAddress = new Uri(loopback), Timeout = TimeSpan.FromSeconds(30) };
            Assert.Equal(HttpStatusCode.OK, (await client.GetAsync("/healthz")).StatusCode);
            // every address names no host a client could use: the links name loopback, and the start says to set the public one
            var ad = await (await client.AskAdAsync("com.test.sugar", "English")).JsonAsync();
            // The prefix holds the port the system picked, so the link has to come from the port
            // really bound and not from the configured 0.
            Assert.StartsWith(loopback + "/media/", ad.GetProperty("videoLink").GetString(), StringComparison.Ordinal);
            await run.LineAsync(l => l.Contains("set Backend:PublicBaseUrl", StringComparison.Ordinal));
        }
    }

    [Fact]
    public async Task Without_a_data_folder_setting_the_data_goes_to_the_users_data_folder_whatever_the_working_folder()
    {
        using var home = new TempFolder();
        // HOME points into the temporary folder, which keeps the test away from the real user's
        // data. XDG_DATA_HOME is given as null because a value there would take precedence over
        // .local/share under HOME.
        var (run, _) = await ServerRun.ListeningAsync(["--urls", "http://127.0.0.1:0"],
            new Dictionary<string, string?> { ["HOME"] = home.Path, ["XDG_DATA_HOME"] = null });
        using (run)
        {
            var expected = Path.Combine(home.Path, ".local", "share", "sugarcarve-backend");
            Assert.Equal("Backend data folder " + expected, await run.LineAsync(l => l.StartsWith("Backend data folder ", StringComparison.Ordinal)));
            // The printed line alone would not prove that the folder is used, so the database file
            // has to be in it too.
            Assert.True(File.Exists(Path.Combine(expected, "backend.db")));
        }
    }

    [Fact]
    public async Task A_port_already_taken_stops_the_start_with_one_line_and_no_stack_trace()
    {
        using var data = new TempFolder();
        // The listener gets its port from the system and holds it until the test ends, so the
        // server is certain to find that port in use.
        using var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        var port = ((IPEndPoint)taken.LocalEndpoint).Port;

        using var run = await ServerRun.ToEndAsync(["--urls", $"http://127.0.0.1:{port}", "--Backend:DataFolder=" + data.Path]);

        Assert.Equal(1, run.ExitCode);
        var line = Assert.Single(run.Errors);
        Assert.StartsWith("Backend cannot listen: ", line, StringComparison.Ordinal);
        Assert.Contains("address already in use", line, StringComparison.Ordinal);
        // Stack frames are indented before their "at ", hence the TrimStart.
        Assert.DoesNotContain(run.Output, l => l.TrimStart().StartsWith("at ", StringComparison.Ordinal) || l.Contains("Exception", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_misspelt_setting_stops_the_start_with_one_line_naming_it()
    {
        using var data = new TempFolder();

        // The other arguments are valid, so the misspelt name is the one reason to refuse the
        // start.
        using var run = await ServerRun.ToEndAsync([.. Loopback(data.Path), "--Backend:DataFolde=/somewhere"]);

        Assert.Equal(1, run.ExitCode);
        var line = Assert.Single(run.Errors);
        Assert.StartsWith("Backend cannot start: Backend:DataFolde is not a setting", line, StringComparison.Ordinal);
        // The text checked above, "DataFolde is not a setting", does not contain "DataFolder", so
        // this passes only if the message also names the correct setting.
        Assert.Contains("DataFolder", line, StringComparison.Ordinal);
        Assert.DoesNotContain(run.Output, l => l.StartsWith("Backend listening", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Help_lists_every_setting_and_the_address_settings_and_starts_nothing()
    {
        using var run = await ServerRun.ToEndAsync(["--help"]);

        Assert.Equal(0, run.ExitCode);
        var text = string.Join("\n", run.Output);
        // The names are read from the settings type itself, so a setting added there without a
        // help text fails this test.
        foreach (var setting in SettingNames.Of(typeof(BackendSettings)))
        {
            // The spaces on both sides keep a name from being found as part of a longer one.
            Assert.Contains("  " + setting.Name + " ", text, StringComparison.Ordinal);
            Assert.True(Backend.Hosting.ServerHelp.Meanings.ContainsKey(setting.Name), $"--help does not say what {setting.Name} means");
        }
        foreach (var word in new[] { "--urls", "ASPNETCORE_URLS", "ASPNETCORE_HTTP_PORTS", "FormatterName=json", "/healthz", "/metrics" })
        {
            Assert.Contains(word, text, StringComparison.Ordinal);
        }
        Assert.DoesNotContain(run.Output, l => l.StartsWith("Backend listening", StringComparison.Ordinal));
        Assert.Empty(run.Errors);
    }

    [Fact]
    public async Task Client_newlines_and_terminal_escapes_reach_the_log_escaped()
    {
        using var data = new TempFolder();
        var (run, address) = await ServerRun.ListeningAsync(Loopback(data.Path));
        using (run)
        {
            using var client = new HttpClient { BaseAddress = address, Timeout = TimeSpan.FromSeconds(30) };
            // a form without its fields is refused, and the refusal names the fields it had
            var forged = "x\nfail: Backend.Forged[0]\r\nfail: Backend.Forged[1]\u001b[2J\u009b1m";
            // Form encoding carries the control characters as percent escapes, so the server
            // decodes the field name back to real newlines and escape characters before it logs
            // the refusal.
            var answer = await client.PostAsync(BackendCalls.AdPath, new FormUrlEncodedContent([new(forged, "1")]));
            Assert.Equal(HttpStatusCode.BadRequest, answer.StatusCode);
            // The run is stopped before its output is read, so that the absence checks below do
            // not look at a log that is still being written.
            await run.StopAsync();

            var log = run.Output;
            Assert.Contains(log, l => l.Contains("x\\nfail: Backend.Forged[0]\\r\\nfail: Backend.Forged[1]\\e[2J\\u009b1m", StringComparison.Ordinal));
            // An unescaped newline would put the forged text at the start of a line of its own,
            // where it would look like a genuine entry.
            Assert.DoesNotContain(log, l => l.TrimStart().StartsWith("fail: Backend.Forged", StringComparison.Ordinal));
            Assert.DoesNotContain(log, l => l.Contains('\u001b') || l.Contains('\u009b'));
        }
    }
}

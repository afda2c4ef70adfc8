/*
 * Starts a headless Chromium from the machine's PATH through Playwright and owns both the browser
 * and its driver. Tests call LaunchAsync, open pages from Browser and dispose the object with
 * await using when done.
 */
using Microsoft.Playwright;

namespace Backend.Tests.Dashboard;

/// <summary>A headless browser for a dashboard test, with the driver that runs it; disposing closes both.</summary>
internal sealed class DashboardBrowser : IAsyncDisposable
{
    private readonly IPlaywright playwright;

    private DashboardBrowser(IPlaywright playwright, IBrowser browser)
    {
        this.playwright = playwright;
        Browser = browser;
    }

    public IBrowser Browser { get; }

    public static async Task<DashboardBrowser> LaunchAsync()
    {
        var playwright = await Playwright.CreateAsync();
        try
        {
            var browser = await playwright.Chromium.LaunchAsync(new BrowserTypeLaunchOptions { ExecutablePath = Chromium(), Headless = true, Args = ChromiumArgs });
            return new DashboardBrowser(playwright, browser);
        }
        catch
        {
            // No object exists yet to own the driver when the launch fails or Chromium is not
            // found, so it is disposed here before the error goes on.
            playwright.Dispose();
            throw;
        }
    }

    private static readonly string[] ChromiumArgs =
    [
        "--headless", "--disable-gpu", "--disable-quic", "--no-first-run", "--disable-background-networking",
        "--disable-component-update", "--disable-sync",
    ];

    /// <summary>Debian's chromium from the PATH; the browser builds that the driver could download are never used.</summary>
    private static string Chromium()
    {
        // Directories are searched in PATH order, with "chromium" tried before "chromium-browser"
        // in each. An unset PATH gives no candidates and ends in the exception below.
        var found = (Environment.GetEnvironmentVariable("PATH") ?? "")
            .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .SelectMany(dir => new[] { Path.Combine(dir, "chromium"), Path.Combine(dir, "chromium-browser") })
            .FirstOrDefault(File.Exists);
        return found ?? throw new Xunit.Sdk.XunitException(
            "chromium is not on the PATH: install Debian's chromium package (apt-get install chromium); scripts/setup.sh does so");
    }

    public async ValueTask DisposeAsync()
    {
        // The browser goes first, since closing it still needs the running driver.
        await Browser.DisposeAsync();
        playwright.Dispose();
    }
}

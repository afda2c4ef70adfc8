using System.ComponentModel;
using System.Diagnostics;

namespace Engine.Device;

/// <summary>
/// Opens web links in the desktop's browser. Only absolute http and https URLs are passed
/// on, as one argument of the opener program (no shell, so nothing in the URL is interpreted).
/// </summary>
public sealed class UrlOpener
{
    public const string OpenerProgram = "xdg-open";

    private readonly Func<ProcessStartInfo, bool> launch;

    /// <param name="launch">Starts the program and says whether it started; tests pass a recorder.</param>
    public UrlOpener(Func<ProcessStartInfo, bool>? launch = null) => this.launch = launch ?? StartProcess;

    /// <summary>The URL of the latest successful launch.</summary>
    public string? LastOpenedUrl { get; private set; }

    public bool OpenUrl(string url, Action<string> log)
    {
        ArgumentNullException.ThrowIfNull(log);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)
            || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            || !url.Contains("://", StringComparison.Ordinal))
        {
            log($"Refused to open \"{url}\": only http and https links are opened.");
            return false;
        }

        var target = uri.AbsoluteUri;
        var start = new ProcessStartInfo(OpenerProgram) { UseShellExecute = false };
        start.ArgumentList.Add(target);
        try
        {
            if (!launch(start))
            {
                log($"Could not open \"{target}\": {OpenerProgram} did not start.");
                return false;
            }
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException)
        {
            log($"Could not open \"{target}\": {e.Message}");
            return false;
        }
        LastOpenedUrl = target;
        return true;
    }

    private static bool StartProcess(ProcessStartInfo start)
    {
        using var process = Process.Start(start);
        return process is not null;
    }
}

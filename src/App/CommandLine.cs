using System.CommandLine;
using System.Globalization;
using System.Numerics;

namespace App;

/// <summary>The program's command line: <c>run</c> and its options.</summary>
public static class CommandLine
{
    public static RootCommand Build(Func<RunOptions, int> run)
    {
        var headless = new Option<bool>("--headless") { Description = "Run without a window, with a fixed step and no drawing" };
        var frames = Number<long>("--frames", "Stop after this many frames (exit 0) [default: 600 headless, none in a window]", NumberStyles.AllowLeadingSign, "a whole number");
        Check(frames, v => v is < 1 ? "--frames must be at least 1" : null);
        var step = Number<float>("--step", "Fixed frame step in seconds [default: 1/60 headless, live in a window]", NumberStyles.Float, "a number of seconds");
        Check(step, v => v is { } s && (s <= 0 || s > 1 || !float.IsFinite(s)) ? "--step must be a number of seconds above 0 and at most 1" : null);
        var unpaced = new Option<bool>("--unpaced") { Description = "A window runs each frame as soon as the last is drawn instead of at the frame rate (with --step, a replay plays as fast as the machine draws)" };
        var input = new Option<FileInfo?>("--input") { Description = "Play an input script (FRAME EVENT ARGS per line)", HelpName = "FILE" };
        var record = new Option<FileInfo?>("--record") { Description = "Write the live input to this file in the input-script format", HelpName = "FILE" };
        var dataDir = new Option<DirectoryInfo?>("--data-dir") { Description = "Persistent data folder for this run [default: $XDG_DATA_HOME/sugarcarve or ~/.local/share/sugarcarve]", HelpName = "DIR" };
        var offline = new Option<bool>("--offline") { Description = "Report no network and fail every web request" };
        var settle = new Option<bool>("--settle") { Description = "Let web requests and other outside work under way finish before each frame, so a run against real servers plays the same on any machine" };
        var seed = Number<int>("--seed", "Seed for the run's random numbers [default: a new one every run]", NumberStyles.AllowLeadingSign, "a whole number");
        var scene = new Option<string?>("--scene") { Description = "Scene to open, by index or name (bootstrap, game, demo, joystick, runner, joystick-static, sdktest, promo) [default: 0, bootstrap]", HelpName = "INDEX|NAME" };
        var afterStartup = new Option<string?>("--after-startup") { Description = "Scene the SDK's start-up opens when it is done, by index or name; the run starts at scene 0 [default: 1, game]", HelpName = "INDEX|NAME" };
        var log = new Option<FileInfo?>("--log") { Description = "Also write the console to this file", HelpName = "FILE" };
        var size = new Option<string?>("--size") { Description = "Screen size in pixels: the window's, and the screen a headless run plays on [default: 540x960]", HelpName = "WxH" };
        size.Validators.Add(r => { if (r.GetValue(size) is { } s && SizeError(s) is { } error) r.AddError(error); });
        var screenshot = new Option<string[]>("--screenshot") { Description = "Save a PNG after that frame (repeatable; needs a window)", HelpName = "FRAME:PATH", AllowMultipleArgumentsPerToken = false };
        screenshot.Validators.Add(r =>
        {
            foreach (var s in r.GetValue(screenshot) ?? Array.Empty<string>())
                if (!TryParseScreenshot(s, out _, out _)) r.AddError($"--screenshot: '{s}' is not FRAME:PATH");
        });
        var builtIn = new Option<string?>("--built-in-data") { Description = "Folder or URL (file://, http://) of the shipped read-only data files [default: the program's own]", HelpName = "DIR|URL" };
        builtIn.Validators.Add(r => { if (r.GetValue(builtIn) is { } b && BuiltInDataError(b) is { } error) r.AddError(error); });
        var server = new Option<string?>("--server") { Description = "Base URL of the ad, event and config servers [default: http://127.0.0.1:5080]", HelpName = "URL" };
        server.Validators.Add(r =>
        {
            if (r.GetValue(server) is { } u && (!Uri.TryCreate(u, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https")))
                r.AddError($"--server: '{u}' is not an http or https URL");
        });

        var platformSet = new Option<string[]>("--platform-set") { Description = "One setting of the outside SDKs' stand-ins (repeatable; see docs/platform.md)", HelpName = "NAME=VALUE", AllowMultipleArgumentsPerToken = false };
        var platformFile = new Option<FileInfo?>("--platform-settings") { Description = "JSON file of stand-in settings (names to values)", HelpName = "FILE" };
        var advertisingId = new Option<string?>("--advertising-id") { Description = "The advertising id the device reports (attribution.advertisingId)", HelpName = "ID" };
        var sdkConfig = new Option<FileInfo?>("--sdk-config") { Description = "A ConfigData file (JSON) that replaces the shipped SDK configuration for this run", HelpName = "FILE" };

        var runCommand = new Command("run", "Run the game")
        {
            headless, frames, step, unpaced, input, record, dataDir, offline, settle, seed, scene, afterStartup, log, size, screenshot, builtIn, server,
            platformSet, platformFile, advertisingId, sdkConfig,
        };
        // a headless run draws nothing, so there would be no picture to save
        runCommand.Validators.Add(r =>
        {
            if (r.GetValue(headless) && (r.GetValue(screenshot) ?? Array.Empty<string>()).Length > 0)
                r.AddError("--screenshot needs a window and cannot be used with --headless (run without --headless, under Xvfb when there is no display)");
        });
        runCommand.SetAction(result =>
        {
            TryParseSize(result.GetValue(size) ?? "540x960", out var w, out var h);
            var shots = (result.GetValue(screenshot) ?? Array.Empty<string>())
                .Select(s => { TryParseScreenshot(s, out var f, out var p); return (f, p); })
                .ToArray();
            return run(new RunOptions
            {
                Headless = result.GetValue(headless),
                Frames = result.GetValue(frames),
                Step = result.GetValue(step),
                Unpaced = result.GetValue(unpaced),
                InputPath = result.GetValue(input)?.FullName,
                RecordPath = result.GetValue(record)?.FullName,
                DataDir = result.GetValue(dataDir)?.FullName,
                Offline = result.GetValue(offline),
                Settle = result.GetValue(settle),
                Seed = result.GetValue(seed),
                Scene = result.GetValue(scene),
                AfterStartup = result.GetValue(afterStartup),
                LogPath = result.GetValue(log)?.FullName,
                Width = w,
                Height = h,
                Screenshots = shots,
                ServerUrl = result.GetValue(server),
                BuiltInData = result.GetValue(builtIn),
                PlatformSettingsFile = result.GetValue(platformFile)?.FullName,
                PlatformSets = result.GetValue(platformSet) ?? Array.Empty<string>(),
                AdvertisingId = result.GetValue(advertisingId),
                SdkConfigPath = result.GetValue(sdkConfig)?.FullName,
            });
        });

        return new RootCommand("Sugar carving: carve the shape out of the candy disc") { runCommand };
    }

    /// <summary>
    /// Parses the command line and runs it. A command line with errors gets one line per error, the
    /// last one saying where the options are listed, and exit code 1; the whole help text is for --help.
    /// </summary>
    public static int Invoke(RootCommand root, IReadOnlyList<string> args, TextWriter error)
    {
        var result = root.Parse(args);
        if (result.Errors.Count == 0) return result.Invoke();
        for (var i = 0; i < result.Errors.Count; i++)
        {
            var line = result.Errors[i].Message;
            error.WriteLine(i == result.Errors.Count - 1 ? $"{line} (run with --help for the options)" : line);
        }
        return 1;
    }

    // the library's own conversion error names the .NET type; this one says what was expected
    private static Option<T?> Number<T>(string name, string description, NumberStyles styles, string expected)
        where T : struct, INumber<T> =>
        new(name)
        {
            Description = description,
            CustomParser = r =>
            {
                // With no token the text is empty, which fails to parse and so gets the same error
                // as any other bad value.
                var text = r.Tokens.Count > 0 ? r.Tokens[^1].Value : "";
                // The invariant culture makes 0.5 mean the same on every machine; 0,5 is refused
                // because the styles in use allow no thousands separator.
                if (T.TryParse(text, styles, CultureInfo.InvariantCulture, out var value)) return value;
                r.AddError($"{name}: '{text}' is not {expected}");
                return null;
            },
        };

    /// <summary>
    /// Tells a malformed size from one out of range: 540 or -540x960 gets the WIDTHxHEIGHT message,
    /// 50x960 the range message. A number too large for an int counts as malformed.
    /// </summary>
    private static string? SizeError(string text)
    {
        var parts = text.Split('x', 'X');
        if (parts.Length != 2
            || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var width)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var height))
            return $"--size: '{text}' is not WIDTHxHEIGHT (for example 540x960)";
        return TryParseSize(text, out _, out _) ? null : $"--size: {width}x{height} is out of range: width and height go from 100 to 8192 pixels";
    }

    // a folder that is not there would only show up later as a missing player record
    private static string? BuiltInDataError(string text)
    {
        string folder;
        // Only text with :// is treated as a URL, so a Windows path such as C:\data is still taken
        // as a folder.
        if (text.Contains("://", StringComparison.Ordinal))
        {
            if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || uri.Scheme is not ("file" or "http" or "https"))
                return $"--built-in-data: '{text}' is not a folder or a file://, http:// or https:// URL";
            // Web addresses are accepted on their form alone; nothing is fetched while parsing.
            if (!uri.IsFile) return null;
            folder = uri.LocalPath;
        }
        else folder = Path.GetFullPath(text);
        return Directory.Exists(folder) ? null : $"--built-in-data: no folder at {folder}";
    }

    // a value that did not convert has its error already; only converted values are checked
    private static void Check<T>(Option<T> option, Func<T?, string?> check) =>
        option.Validators.Add(r =>
        {
            T? value;
            try
            {
                // Reading a value whose conversion failed throws, and the catch keeps that option
                // from getting a second error.
                value = r.GetValueOrDefault<T>();
            }
            catch (InvalidOperationException)
            {
                return;
            }
            if (check(value) is { } error) r.AddError(error);
        });

    /// <summary>
    /// Both limits are inclusive. Use the out values only when the result is true: 50x960 returns
    /// false but leaves 50 and 960 in them.
    /// </summary>
    public static bool TryParseSize(string text, out int width, out int height)
    {
        width = height = 0;
        var parts = text.Split('x', 'X');
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out width)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out height)
            && width is >= 100 and <= 8192 && height is >= 100 and <= 8192;
    }

    public static bool TryParseScreenshot(string text, out long frame, out string path)
    {
        frame = 0;
        path = "";
        var colon = text.IndexOf(':');
        // The split is at the first colon, so the path may contain more: 120:C:\shots\a.png gives
        // frame 120 and C:\shots\a.png. A colon at either end means the frame or the path is
        // missing.
        if (colon <= 0 || colon == text.Length - 1) return false;
        path = text[(colon + 1)..];
        // Signs and blanks are refused, while frame 0 is accepted. When the number is bad the path
        // has already been set, so callers must go by the result.
        return long.TryParse(text[..colon], NumberStyles.None, CultureInfo.InvariantCulture, out frame);
    }
}

/*
 * Builds the ordered list of scenarios, each pairing one kind of trouble with a frame count and
 * often a Note that sums up the outcome. Trouble comes from replaced server answers, files planted
 * in the data folder, platform settings or extra arguments. These are mostly held as delegates, so
 * building the list creates no files and no large bodies; that work happens when a case is run.
 * Where a case sets no Answers, the defaults of Outside are left as they are.
 */
using System.Diagnostics;
using TestSupport;

namespace HostileWorld;

/// <summary>The cases of the hostile-world measurements, one per finding, in the order they were reported.</summary>
internal static class Cases
{
    /// <summary>
    /// A long, so that sizes are worked out in 64 bits: 10L * 1024 * Mb is 10,737,418,240, far
    /// beyond an int.
    /// </summary>
    private const long Mb = 1024 * 1024;

    /// <summary>
    /// bigPng is lazy because only the icon case reads it; the picture is not packed unless that
    /// case's Answers runs.
    /// </summary>
    public static IReadOnlyList<HostileCase> All(Lazy<byte[]> bigPng)
    {
        var cases = new List<HostileCase>
        {
            new("normal", "baseline: launch to the game's first frame", 240),
        };

        // every answer the game reads, each flooded three ways
        var targets = new (string Name, string Path, int Frames)[]
        {
            ("traffic batches", Outside.Traffic, 600),
            ("country lookup", Outside.Lookup, 300),
            ("remote values", Outside.RemoteValues, 300),
            // the tracker's first upload is 15 s after it starts
            ("tracker upload", Outside.Tracker, 1260),
        };
        // Factories rather than finished answers, so each case makes its own when its Answers
        // runs.
        var floods = new (string Name, Func<HostileAnswer> Answer)[]
        {
            ("endless chunked", () => HostileAnswer.EndlessChunked()),
            ("gzip 10 MB -> 10 GB", () => HostileAnswer.GzipBomb(10L * 1024 * Mb)),
            ("300 MB body", () => HostileAnswer.Huge(300 * Mb)),
        };
        // Four targets times three floods give twelve cases, grouped by target. The frame count
        // belongs to the target: at 60 frames a second the tracker's 1260 are 21 s, enough to get
        // past its first upload at 15 s.
        foreach (var (target, path, frames) in targets)
            foreach (var (flood, answer) in floods)
                cases.Add(new($"{target}: {flood}", "answers read without a bound", frames) { Answers = (o, _) => o.With(path, answer()) });

        // The country code is 2,097,152 letters long. The Note gives the size of EventBundle.txt
        // after the run, which shows whether the text was carried into the stored records.
        cases.Add(new("2 MB countryCode", "outside text in records", 1260)
        {
            Answers = (o, _) => o.With(Outside.Lookup, HostileAnswer.Text("{\"countryName\":\"Germany\",\"countryCode\":\"" + new string('D', 2 * 1024 * 1024) + "\"}")),
            Note = (_, _, data) => $"EventBundle.txt {FileSize(Path.Combine(data, "EventBundle.txt"))} bytes",
        });
        cases.Add(new("ESC[2J in the location", "outside text on the console", 240)
        {
            Answers = (o, _) => o.With(Outside.Lookup, HostileAnswer.Text("{\"countryName\":\"\\u001b[2J\\u001b[31mGermany\",\"countryCode\":\"DE\"}")),
            Note = (r, _, _) => $"ESC in console log: {(r.Console.Contains('\u001b') ? "yes" : "no")}, on stderr: {(r.Errors.Contains('\u001b') ? "yes" : "no")}",
        });
        cases.Add(new("150 MB of valid location JSON", "main-thread stall", 300)
        {
            Answers = (o, _) => o.With(Outside.Lookup, HostileAnswer.PaddedJson("{\"countryName\":\"Germany\",\"countryCode\":\"DE\"", 150 * Mb, "}")),
        });
        // The ad names an icon that has its own entry in Outside, and such entries are looked up
        // before the promo folder.
        cases.Add(new("16000x16000 PNG icon", "main-thread stall", 600)
        {
            Answers = (o, url) => o.WithAd(url, icon: "huge-icon.png").With("/media/huge-icon.png", HostileAnswer.Body(bigPng.Value, "image/png")),
            Note = (r, _, _) => r.Console.Contains("larger than the 4096 x 4096 allowed", StringComparison.Ordinal) ? "icon refused from its header" : "icon not refused",
        });

        // the start-up's waits
        cases.Add(new("lookup answering after 3 s", "start-up waits", 720) { Answers = (o, _) => o.With(Outside.Lookup, HostileAnswer.Text(Outside.Germany).After(3000)) });
        cases.Add(new("hanging lookup", "start-up waits", 900) { Answers = (o, _) => o.With(Outside.Lookup, HostileAnswer.Hang()) });
        cases.Add(new("no server at all", "start-up waits", 900) { NoServer = true });
        // Setting PlatformSets replaces the default list as a whole, so the consent setting has to
        // be given again here.
        cases.Add(new("hanging lookup + silent mediation", "start-up waits", 900)
        {
            Answers = (o, _) => o.With(Outside.Lookup, HostileAnswer.Hang()),
            PlatformSets = ["mediation.consent=applies", "mediation.never=true"],
        });
        cases.Add(new("everything hangs + silent mediation", "start-up waits", 900)
        {
            Answers = (o, _) => o.With(Outside.Lookup, HostileAnswer.Hang()).With(Outside.RemoteValues, HostileAnswer.Hang()).With(Outside.Ads, HostileAnswer.Hang()),
            PlatformSets = ["mediation.consent=applies", "mediation.never=true"],
        });
        cases.Add(new("remote fetch fails", "start-up waits", 600) { Answers = (o, _) => o.With(Outside.RemoteValues, HostileAnswer.Text("oops", "text/plain", code: 500)) });
        // At 60 frames a second 1020 frames are 17 s, which leaves about five seconds to see what
        // an answer at 12 s does.
        cases.Add(new("mediation answers at 12 s, consent applies", "late consent answer", 1020)
        {
            PlatformSets = ["mediation.consent=applies", "mediation.initSeconds=12"],
            Note = (r, _, _) => r.Console.Contains("consent is asked at the next start", StringComparison.Ordinal) ? "no card over the level; asked at the next start" : "no late-answer line",
        });

        // files that hang
        foreach (var file in new[] { "preferences.json", "EventBundle.txt", "RevenueBundle.txt", "deviceId.txt" })
        {
            // Opening a FIFO for reading normally blocks until something opens it for writing, and
            // nothing here does.
            cases.Add(new($"FIFO as {file}", "files that hang", 300) { Prepare = (data, _) => MakeFifo(Path.Combine(data, file)) });
            // The opposite trouble to the FIFO: this opens at once, but reading to the end never
            // finishes.
            cases.Add(new($"/dev/zero as {file}", "files that hang", 300) { Prepare = (data, _) => File.CreateSymbolicLink(Path.Combine(data, file), "/dev/zero") });
        }
        foreach (var (folder, name) in new[] { ("Videos", "lolly-drop-main.mp4"), ("EndCards", "lolly-drop-endcard.mp4") })
        {
            // WithAd's default video and end card have these same file names, so the planted FIFO
            // stands where the ad's cached copy is expected.
            cases.Add(new($"FIFO as cached {name}", "files that hang", 600)
            {
                Answers = (o, url) => o.WithAd(url),
                Prepare = (data, _) => MakeFifo(Path.Combine(data, "PevoAds", folder, name)),
                Note = (r, _, _) => r.Console.Contains("[PevoAds] The cached", StringComparison.Ordinal) ? "cached FIFO refused and fetched again" : "",
            });
        }
        foreach (var option in new[] { "--log", "--record" })
        {
            // Here the game is to write to the FIFO, and opening one for writing normally blocks
            // until a reader comes. The Note quotes the first stderr line that mentions it, or
            // stays empty.
            cases.Add(new($"{option} naming a FIFO", "files that hang", 120)
            {
                ExtraArguments = run =>
                {
                    // Made while the arguments are built, because this delegate is given the run's
                    // folder and the FIFO has to exist before the game starts.
                    var fifo = Path.Combine(run, "out.fifo");
                    MakeFifo(fifo);
                    return [option == "--log" ? "--log" : "--record", fifo];
                },
                Note = (r, _, _) => r.Errors.Split('\n').FirstOrDefault(l => l.Contains("FIFO", StringComparison.Ordinal)) ?? "",
            });
        }

        // the retry storm: a main video answered 200 with a login page
        cases.Add(new("main video is a 19-byte page", "retry storm", 1800)
        {
            Answers = (o, url) => o.WithAd(url, video: "login-page.mp4").With("/media/login-page.mp4", HostileAnswer.Body("<html>login</html>\n"u8.ToArray(), "text/html")),
            Note = (r, paths, _) => $"{paths.Count(p => p.StartsWith(Outside.Ads, StringComparison.Ordinal))} ad requests in {r.Frames.Count / 60.0:0} s of frames",
        });
        // The Note only tells a fetch reported as still pending from one that ended; it does not
        // say whether the values were accepted.
        cases.Add(new("unknown charset on the remote values", "minor", 300)
        {
            Answers = (o, _) => o.With(Outside.RemoteValues, HostileAnswer.UnknownCharset("""{"ads_interval":"30"}""")),
            Note = (r, _, _) => r.Console.Contains("fetch still pending", StringComparison.Ordinal) ? "fetch left pending" : "fetch ended",
        });
        return cases;
    }

    /// <summary>
    /// A missing file counts as 0 bytes, so a Note still works when the game never wrote it.
    /// </summary>
    private static long FileSize(string path) => File.Exists(path) ? new FileInfo(path).Length : 0;

    /// <summary>
    /// Uses the mkfifo program, as .NET has no call of its own for this. The parent folder is made
    /// first because mkfifo does not create it, and the wait ensures the program has finished
    /// before the caller goes on.
    /// </summary>
    private static void MakeFifo(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var mkfifo = Process.Start("mkfifo", path);
        mkfifo.WaitForExit();
    }
}

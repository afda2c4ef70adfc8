/*
 * Plans when made-up devices play and turns each session into the records a server would receive.
 * Sessions comes first: it draws the devices, their install times and their sessions, sorted by
 * start. Play is then called once per session in that order, since it reads and changes the Device
 * that its sessions share. All chance comes from one seeded Random, so the same options and the
 * same order of calls repeat the data, while one draw added or moved changes everything after it.
 */
using System.Globalization;

namespace TestSupport.Seeding;

/// <summary>
/// Players of the game as the tracker and the ad server see them: devices installed over the days with a daily rhythm,
/// coming back less and less (about 40 % the next day, 25 % on day 3, 17 % on day 7), sessions of a few minutes in
/// which they play levels that grow harder, see banners all along, an interstitial every other level (a
/// cross-promotion card when the mediation has none) and a rewarded ad now and then, and update to new versions.
/// </summary>
internal sealed class Simulation(SeedOptions options)
{
    public const string MainApp = "com.pevo.sugarcarve";
    public const string SecondApp = "com.pevo.sugarcarve.lite";

    /// <summary>
    /// The weights add up to 100 and so read as percentages, but Pick sums them itself and works
    /// with any total.
    /// </summary>
    private static readonly (string Code, int Weight, string Language)[] Countries =
    [
        ("US", 22, "en"), ("DE", 10, "de"), ("TR", 12, "tr"), ("BR", 11, "pt"), ("GB", 7, "en"), ("JP", 6, "ja"), ("IN", 9, "en"),
        ("FR", 5, "fr"), ("MX", 5, "es"), ("ID", 5, "id"), ("PL", 4, "pl"), ("ZZ", 4, "en"),
    ];

    /// <summary>
    /// Ecpm here is a factor on the placement's own rate: a banner at 0.9 through a network of 1.25
    /// has a middle rate of 1.125 per thousand.
    /// </summary>
    private static readonly (string Name, double Ecpm)[] Networks =
        [("Meadow Ads", 1.0), ("Bramble Exchange", 0.8), ("Quartz Media", 1.25), ("Pebble Network", 0.6)];

    /// <summary>
    /// The ad request in Play draws from these with a literal 3, so a change in their number must
    /// be made there too.
    /// </summary>
    private static readonly string[] PromoGames = ["jelly-stack", "lolly-drop", "gummy-sort"];

    /// <summary>
    /// Oldest first. VersionAt returns indexes 0 to 3 into this list, so its length and order are
    /// tied to that method.
    /// </summary>
    private static readonly string[] Versions = ["1.3.0", "1.4.0", "1.4.1", "1.5.0"];

    // hour-of-day weights (UTC): quiet at night, busy in the evening
    private static readonly double[] HourWeights =
        [3, 2, 1.5, 1.2, 1, 1.2, 2, 3, 4, 4.5, 5, 5.5, 6, 6, 6, 6.5, 7, 8, 9, 10, 10, 9, 7, 5];

    private readonly Random random = new(options.Seed);
    private readonly DateTimeOffset start = options.End.AddDays(-options.Days);

    /// <summary>
    /// One player's device. The settable members are its progress, carried from session to session
    /// by Play.
    /// </summary>
    public sealed class Device
    {
        public required string Id { get; init; }
        public required string App { get; init; }
        public required string Platform { get; init; }
        public required string Country { get; init; }
        public required string Language { get; init; }
        public required string CultureName { get; init; }
        public int VersionIndex { get; set; }
        public int Level { get; set; } = 1;
        public bool Started { get; set; }
        public int Plays { get; set; }
        /// <summary>
        /// Android devices all report the same fixed text; IdfvValue is sent only for the others.
        /// </summary>
        public string Idfv => Platform == "Android" ? "AndroidNoIDFV" : IdfvValue;
        public required string IdfvValue { get; init; }
    }

    /// <summary>
    /// Seconds is the planned length; Play finishes the level under way, so a session can run
    /// longer.
    /// </summary>
    public sealed record Session(Device Device, DateTimeOffset Start, double Seconds, bool Offline);

    /// <summary>Every device's sessions, soonest first.</summary>
    public List<Session> Sessions()
    {
        var sessions = new List<Session>();
        for (var i = 0; i < options.Devices; i++)
        {
            var device = NewDevice();
            var install = RandomTime(start, options.Days);
            device.VersionIndex = VersionAt(install);
            for (var day = 0; day < options.Days; day++)
            {
                var dayStart = install.AddDays(day);
                if (dayStart >= options.End) break;
                // The chance to play on a given day, drawn apart from the other days: day 3 gives
                // 0.40 × 0.63 = 0.25, day 30 about 0.10. The install day always counts.
                if (day > 0 && random.NextDouble() > 0.40 * Math.Pow(day, -0.42)) continue;
                var count = day == 0 ? 1 + (random.NextDouble() < 0.35 ? 1 : 0) : 1 + (random.NextDouble() < 0.25 ? 1 : 0);
                for (var s = 0; s < count; s++)
                {
                    // The first session is the install itself. Later days draw from 12 hours
                    // before to 12 hours after the install's time of day; on day 0 that window
                    // moves 12 hours on, so nothing precedes the install.
                    var at = day == 0 && s == 0 ? install : RandomTime(dayStart.AddHours(-12), 1).AddHours(day == 0 ? 12 : 0);
                    if (at < install) at = install.AddMinutes(30 + random.Next(600));
                    // Skips instead of stopping, as the day's next session may be drawn earlier.
                    if (at >= options.End) continue;
                    // Log-normal length with a median of 150 s: one deviation up is about 334 s,
                    // one down about 67 s, with the tails cut at 20 s and an hour.
                    var seconds = Math.Clamp(Math.Exp(Normal(Math.Log(150), 0.8)), 20, 3600);
                    sessions.Add(new Session(device, at, seconds, random.NextDouble() < 0.03));
                }
            }
        }
        sessions.Sort((a, b) => a.Start.CompareTo(b.Start));
        return sessions;
    }

    /// <summary>What one session sends: tracker events and revenue (received in uploads every 15 s), ad requests and tracker hits.</summary>
    public IEnumerable<SeedRecord> Play(Session session, bool withTraffic)
    {
        var d = session.Device;
        var records = new List<SeedRecord>();
        var culture = CultureInfo.GetCultureInfo(d.CultureName);
        // a device that was offline uploads when it is next online, some hours later
        var offlineFor = session.Offline ? TimeSpan.FromHours(1 + random.NextDouble() * 9) : TimeSpan.Zero;
        var firstTick = session.Start.AddSeconds(random.NextDouble() * 15);
        // Moves a time to the next upload: with firstTick at 4 s, an event at 20 s waits two
        // ticks, until 34 s, plus 0.05 to 0.85 s. Times before firstTick go with the first upload.
        // The small extra is drawn per record, so records of one upload can change places.
        DateTimeOffset Received(DateTimeOffset at)
        {
            var ticks = Math.Ceiling((at - firstTick).TotalSeconds / 15);
            return firstTick.AddSeconds(Math.Max(0, ticks) * 15 + 0.05 + random.NextDouble() * 0.8) + offlineFor;
        }
        // Half of the sessions on an older version look for an update. VersionAt is drawn twice
        // and may differ by one, but the second result is never below the version held.
        if (random.NextDouble() < 0.5 && d.VersionIndex < VersionAt(session.Start)) d.VersionIndex = VersionAt(session.Start);
        var version = Versions[d.VersionIndex];
        void Event(DateTimeOffset at, string name, string value = "") =>
            records.Add(new SeedRecord(SeedKind.Event, Received(at),
                [version, d.App, TrackerTime(at), name, value, d.Id, d.Idfv, d.Platform, d.Country]));
        void Revenue(DateTimeOffset at, string placement, double ecpm)
        {
            var (network, factor) = Networks[random.Next(Networks.Length)];
            // The rate is per thousand views, so 9 × 1.25 gives 0.01125 before the random spread.
            // The text follows the device's culture, so de-DE sends 0,011250000000000.
            var amount = ecpm * factor * Math.Exp(Normal(0, 0.5)) / 1000;
            records.Add(new SeedRecord(SeedKind.Revenue, Received(at),
                [version, d.App, TrackerTime(at), network, placement, amount.ToString("N15", culture), d.Id, d.Idfv, d.Platform, d.Country]));
        }
        void Traffic(DateTimeOffset at, string source, string name, string detail = "", double? revenue = null, string currency = "")
        {
            // Leaves before the random draw, so changing which sessions send traffic also changes
            // the other records made after them.
            if (!withTraffic) return;
            records.Add(new SeedRecord(SeedKind.Traffic, at.AddSeconds(2 + random.NextDouble() * 2),
                [d.Id, d.App, source, name, detail, revenue?.ToString("R", CultureInfo.InvariantCulture), currency, Stamp(at)]));
        }

        // Built from the seeded generator, as Guid.NewGuid would differ on each run. The opening
        // and the pausing event share this id.
        var idBytes = new byte[16];
        random.NextBytes(idBytes);
        var sessionId = new Guid(idBytes).ToString();
        var t = session.Start;
        var end = session.Start.AddSeconds(session.Seconds);
        Event(t, d.Started ? "Session Resumed" : "AppStart", sessionId);
        Traffic(t, "attribution", "session", "app token sugarcarve (production)");
        Traffic(t, "gameAnalytics", "session start", "game key sugarcarve");
        if (!d.Started) Traffic(t, "social", "activate app", "app id sugarcarve");
        d.Started = true;
        var adRequested = false;
        var nextBanner = t.AddSeconds(5);
        // Checked only between levels, so the last level is played out even when it passes the
        // end.
        while (t < end && t < options.End)
        {
            var level = d.Level;
            var name = "level_" + level.ToString("D2", CultureInfo.InvariantCulture);
            t = t.AddSeconds(3 + random.NextDouble() * 4);
            Event(t, "level_started");
            if (level < 100) Event(t, name + "_started");
            Traffic(t, "analytics", name + "_started");
            t = t.AddSeconds(25 + random.NextDouble() * 45 + level * 0.5);
            // Level 1 is won 79 % of the time and level 20 56 %; from level 38 on the floor of 35
            // % holds.
            var won = random.NextDouble() < Math.Max(0.35, 0.8 - level * 0.012);
            var outcome = won ? "completed" : "failed";
            Event(t, "level_" + outcome);
            if (level < 100) Event(t, name + "_" + outcome);
            Traffic(t, "gameAnalytics", "progression " + (won ? "complete" : "fail"), name);
            // Catches up on banners that fell due during the level, each at its own time, so
            // records are not added in time order.
            while (nextBanner < t)
            {
                Revenue(nextBanner, "banner", 0.9);
                nextBanner = nextBanner.AddSeconds(70 + random.NextDouble() * 50);
            }
            if (won)
            {
                d.Level++;
                Traffic(t, "attribution", "event", "lvl_completed");
            }
            // Counts over all the device's sessions, so the every-other-level rhythm carries on
            // from one session to the next.
            d.Plays++;
            t = t.AddSeconds(2);
            if (d.Plays % 2 == 0)
            {
                if (random.NextDouble() < 0.85)
                {
                    Event(t, "inter_impression");
                    Revenue(t.AddSeconds(1), "interstitial", 9);
                    Traffic(t, "attribution", "event", "inter_impression");
                    t = t.AddSeconds(15 + random.NextDouble() * 15);
                }
                else
                {
                    // no mediation ad ready: the cross-promotion card, if an ad could be had
                    if (!adRequested)
                    {
                        var filled = random.NextDouble() < 0.9;
                        records.Add(new SeedRecord(SeedKind.AdRequest, t.AddSeconds(-60), [d.App, d.Language, filled ? PromoGames[random.Next(3)] : null]));
                        adRequested = true;
                        // Without a card the round ends here; t has already moved on, so the loop
                        // still comes to its end.
                        if (!filled) continue;
                    }
                    var game = PromoGames[random.Next(PromoGames.Length)];
                    Event(t, "pevoads_inter_impression");
                    // Ad requests and hits bypass Received: neither the upload rhythm nor an
                    // offline delay applies to them.
                    records.Add(new SeedRecord(SeedKind.TrackerHit, t.AddSeconds(0.5), ["impression", game, d.App, "interstitial", game + "-trailer+" + game + "-endcard"]));
                    if (random.NextDouble() < 0.05)
                    {
                        records.Add(new SeedRecord(SeedKind.TrackerHit, t.AddSeconds(6), ["click", game, d.App, "interstitial", game + "-trailer+" + game + "-endcard"]));
                    }
                    t = t.AddSeconds(8);
                }
            }
            else if (!won && random.NextDouble() < 0.25)
            {
                Event(t, "rw_impression");
                Revenue(t.AddSeconds(1), "rewarded", 14);
                Traffic(t, "attribution", "event", "rw_impression");
                t = t.AddSeconds(30);
                // Watching the rewarded ad after a loss lets the player past the failed level.
                d.Level++;
            }
            // Level has already been raised, so this asks after levels 3, 13, 23 and so on.
            if (won && d.Level % 10 == 4 && random.NextDouble() < 0.3)
            {
                Traffic(t, "review", "request", "granted");
                if (random.NextDouble() < 0.6) Traffic(t.AddSeconds(5), "review", "rated", (3 + random.Next(3)) + " stars");
            }
        }
        // t is still before the planned end only when the data set ended first, and then the next
        // line cuts the time to options.End. The pause event of such a session is received after
        // that and filtered out below.
        var pausedAt = t < end ? end : t;
        if (pausedAt > options.End) pausedAt = options.End;
        Event(pausedAt, "Session Paused", sessionId);
        // what was received after the data set's end never came
        return records.Where(r => r.ReceivedAt <= options.End);
    }

    private Device NewDevice()
    {
        var (country, language) = Pick(Countries);
        var platform = random.NextDouble() < 0.86 ? "Android" : "iOS";
        var bytes = new byte[16];
        random.NextBytes(bytes);
        var idfv = new byte[16];
        // Drawn for Android devices too, so the number of draws does not depend on the platform.
        random.NextBytes(idfv);
        return new Device
        {
            Id = Convert.ToHexStringLower(bytes),
            IdfvValue = new Guid(idfv).ToString().ToUpperInvariant(),
            App = random.NextDouble() < 0.82 ? MainApp : SecondApp,
            Platform = platform,
            Country = country,
            Language = language,
            CultureName = country switch { "DE" => "de-DE", "TR" => "tr-TR", "BR" => "pt-BR", "FR" => "fr-FR", "PL" => "pl-PL", "ID" => "id-ID", _ => "en-US" },
        };
    }

    private int VersionAt(DateTimeOffset at)
    {
        // Scales the time to 0 to 7 whatever the number of days: day 10 of 30 becomes 2.33 and
        // gives index 2. One draw in ten is a version behind, the only way to index 0.
        var day = (at - start).TotalDays / options.Days * 7;
        return day switch { < 2 => 1, < 4.5 => 2, _ => 3 } - (random.NextDouble() < 0.1 ? 1 : 0);
    }

    private (string, string) Pick((string Code, int Weight, string Language)[] table)
    {
        // With a roll of 25, the first weight of 22 leaves 3, which is below the second weight of
        // 10, so the second entry is picked.
        var roll = random.Next(table.Sum(c => c.Weight));
        foreach (var (code, weight, language) in table)
        {
            if (roll < weight) return (code, language);
            roll -= weight;
        }
        return (table[0].Code, table[0].Language);
    }

    /// <summary>
    /// Draws evenly over the span and keeps a time with chance weight / 10: always at 19 and 20 h,
    /// one in ten at 4 h. The 10 must stay the largest weight, or higher ones are cut off.
    /// </summary>
    private DateTimeOffset RandomTime(DateTimeOffset from, int days)
    {
        while (true)
        {
            var at = from.AddSeconds(random.NextDouble() * days * 86400);
            if (random.NextDouble() * 10 < HourWeights[at.UtcDateTime.Hour]) return at;
        }
    }

    /// <summary>
    /// The Box-Muller method, taking two draws. NextDouble can return 0 but not 1, so 1 minus it
    /// keeps the logarithm finite.
    /// </summary>
    private double Normal(double mean, double deviation) =>
        mean + deviation * Math.Sqrt(-2 * Math.Log(1 - random.NextDouble())) * Math.Cos(2 * Math.PI * random.NextDouble());

    /// <summary>The tracker's own form: a 12-hour clock without a marker.</summary>
    public static string TrackerTime(DateTimeOffset at) => at.UtcDateTime.ToString("yyyy-MM-dd hh:mm:ss", CultureInfo.InvariantCulture);

    public static string Stamp(DateTimeOffset at) => Backend.Storage.StoredTime.Stamp(at);
}

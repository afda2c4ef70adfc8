/*
 * Builds the text that answers a request for help on the command line. IsAsked looks for a help
 * switch among the arguments, and Text returns the whole answer as one string without printing it.
 * Text puts a fixed usage part first, then one row for each property that SettingNames.Of finds on
 * BackendSettings, then fixed notes on logging and operation. A row joins three sources: the name
 * from the property, the explanation from Meanings by that same name, and the default from a newly
 * made settings object. The class keeps no state beyond the Meanings table, so the two methods can
 * be called in either order.
 */
using System.Collections;
using System.Globalization;
using System.Text;
using Backend.Settings;

namespace Backend.Hosting;

/// <summary>What --help prints: the service is configured the way ASP.NET Core services are, so this says which settings there are.</summary>
public static class ServerHelp
{
    /// <summary>One line per setting of the Backend section; a setting without one here fails the help test.</summary>
    public static readonly IReadOnlyDictionary<string, string> Meanings = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["DataFolder"] = "the SQLite file backend.db and remote-values.json",
        ["PublicBaseUrl"] = "the address clients reach the service at, named by the ad links (default: the listening address)",
        ["Catalogue"] = "the promoted games' JSON file; their media files sit next to it (default: the shipped one)",
        ["Country"] = "the reverse-geocoding answer: one of " + string.Join(", ", Geocoding.KnownLocations.Codes),
        ["RemoteValuesFile"] = "the remote values, read again on every request (default: remote-values.json in the data folder)",
        ["MaxUploadBytes"] = "largest event-collection body; larger ones get 413",
        ["Store"] = "where records are kept: sqlite (backend.db in the data folder) or postgres (the database of ConnectionString, "
            + "which several instances may share; fault switches then live in it, standing Faults stay per instance)",
        ["ConnectionString"] = "the PostgreSQL connection string for Store=postgres (or Backend__ConnectionString); never printed",
        ["RetentionDays"] = "days of records kept, today included; older ones are removed in the background (0 keeps everything)",
        ["StoreWriters"] = "writers of a PostgreSQL store, each with a connection and group commit of its own",
        ["MaxAdActivityRows"] = "ad requests kept, and as many impression and click hits; the oldest go first",
        ["GroupCommit"] = "uploads that arrive together share one transaction",
        ["MaxTrafficBytes"] = "largest traffic batch of the outside SDKs",
        ["MaxTrafficRows"] = "traffic records kept; the oldest go first",
        ["MaxAdRequestBytes"] = "largest ad request body",
        ["MaxBodyMemoryBytes"] = "memory all request bodies may take at once; those above 64 KiB three quarters of it, above 1 MiB half",
        ["BodyWaitSeconds"] = "a body that finds no room in that memory waits this long, then gets 503 with Retry-After",
        ["BodyReadSeconds"] = "a body not received whole within this long gets 408",
        ["DashboardRefreshMs"] = "period of the dashboard's live counters",
        ["DashboardToken"] = "the token the dashboard's data asks for when the service listens beyond loopback (none: closed there)",
        ["SlowDelayMs"] = "delay of the slow fault mode",
        ["HangLimitSeconds"] = "a hang fault gives up, and a slow one answers, after at most this long",
        ["FaultControl"] = "maps the /_faults endpoints and honours the X-Backend-Fault request header",
        ["Faults"] = "standing faults by endpoint, e.g. --Backend:Faults:event-collection=500",
    };

    /// <summary>
    /// The switch may stand anywhere among the arguments, but must match whole and in this case:
    /// "--Help" or "--help=true" does not count. An empty list gives false.
    /// </summary>
    public static bool IsAsked(IReadOnlyList<string> args) => args.Any(a => a is "--help" or "-h" or "-?");

    public static string Text()
    {
        var text = new StringBuilder();
        text.AppendLine("""
            Usage: Backend [--urls URLS] [--Backend:Name=value ...] [--Logging:...]
            The stand-in servers of the game in one ASP.NET Core service, configured as such services are.

            Where it listens (the standard settings; with none of them, only http://127.0.0.1:5080):
              --urls URLS              e.g. http://127.0.0.1:5123, or http://0.0.0.0:8080 for every address;
                                       several separated by ';'; port 0 lets the system choose
              ASPNETCORE_URLS          the same, from the environment
              ASPNETCORE_HTTP_PORTS    ports on every address, e.g. 8080, as container images set it
              Kestrel:Endpoints        endpoints in appsettings.json or the environment (Kestrel__Endpoints__...)

            Settings: --Backend:Name=value, the environment variable Backend__Name, or appsettings.json.
            An unknown name is refused at start. Relative paths start at the working folder.
            """);
        // Defaults are read from an instance that no configuration has touched, so a changed
        // initial value shows up here by itself, and values given on this start, the connection
        // string among them, do not.
        var defaults = new BackendSettings();
        var names = SettingNames.Of(typeof(BackendSettings));
        // The longest name plus two spaces sets the column where the explanations begin. With
        // MaxBodyMemoryBytes (18 letters) as the longest, width is 20 and Country gets 13 spaces
        // after it. Max throws on an empty list, so there must be at least one setting.
        var width = names.Max(p => p.Name.Length) + 2;
        foreach (var property in names)
        {
            var value = property.GetValue(defaults);
            // The first arm that matches decides. An empty string, like a null value, becomes
            // null, which leaves the default out of the row. The bool arm is needed because
            // ToString would give "True" where the settings are written "true". Numbers go through
            // the invariant culture, so the text does not change with the machine's language.
            var shown = value switch
            {
                IDictionary { Count: 0 } => "none",
                string { Length: 0 } => null,
                bool b => b ? "true" : "false",
                IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
                _ => value?.ToString(),
            };
            // A name without an explanation still gets its row, with nothing between the name and
            // the default.
            var meaning = Meanings.GetValueOrDefault(property.Name, "");
            text.Append("  ").Append(property.Name.PadRight(width)).Append(meaning);
            if (shown is not null)
            {
                text.Append(" (default ").Append(shown).Append(')');
            }
            text.AppendLine();
        }
        text.Append("""

            Logging: the console log, one entry per message, control characters in it escaped (\n, \e, ...);
            --Logging:Console:FormatterName=json writes one JSON object a line (EventId, LogLevel, Category, Message,
            State; Timestamp with --Logging:Console:FormatterOptions:TimestampFormat=o) for a log collector, and
            --Logging:LogLevel:Default=Warning (or Logging__LogLevel__Default) keeps only warnings and errors.

            Operations: GET /healthz answers 200 "Healthy" while the store answers, 503 otherwise;
            GET /metrics answers requests, connections and ingest counts in the Prometheus text form.

            It prints "Backend listening on URL ..." once it listens. SIGTERM or Ctrl+C stops it (exit 0);
            a setting that cannot work or an address already taken stops the start with one line (exit 1).
            """);
        // AppendLine ends lines the way the system does, "\r\n" on Windows, so the ends are made
        // "\n" throughout and the text is the same everywhere. The last literal has no line end of
        // its own; the one added here closes it.
        return text.ToString().Replace("\r\n", "\n", StringComparison.Ordinal) + "\n";
    }
}

/*
 * Turns the load test's arguments into one record of settings. Parse declares the options, has the
 * parser check them, and builds the record from the results or returns null with an exit code. The
 * two comma-separated lists go through ListOption, which accepts a list whole or refuses it, with
 * Positive reading client counts and Topology.Parse reading stores. An absent list comes back as
 * null and gets its default only at the end of Parse.
 */
using System.CommandLine;
using System.Globalization;
using ToolSupport;

namespace Backend.Bench;

/// <summary>The load test's command line; anything it does not know is refused, so a mistyped option is never just ignored.</summary>
internal sealed record BenchOptions(
    int Uploads,
    IReadOnlyList<int> ClientCounts,
    IReadOnlyList<Topology> Topologies,
    int MaxSeconds,
    bool OneDevice,
    string? ServerDll,
    int Kills,
    int? Seed,
    long DashboardRecords,
    bool Bulk)
{
    /// <summary>
    /// Reads the command line: null, with the exit code, when it had errors (one line each) or asked for the
    /// help, which is then shown; anything it does not know is refused.
    /// </summary>
    public static BenchOptions? Parse(string[] args, out int exit)
    {
        var uploads = ToolCommand.AtLeast("--uploads", 2000, 1, "Uploads per round (50 records each)");
        var clients = ListOption("--clients", "8,32,64", "Client counts, one round each", "N,N,...", t => Positive(t) is { } n ? (true, n) : (false, 0),
            "is not a list of client counts such as 8,32");
        // Each entry meets each client count in a round of its own, so the defaults make 4 x 3 =
        // 12 rounds.
        var instances = ListOption("--instances", "sqlite:1,postgres:1,postgres:2,postgres:4", "The store and how many instances of the server share it, one run each",
            "STORE:N,...", t => Topology.Parse(t) is { } topology ? (true, topology) : (false, null!), "is not a list such as sqlite:1,postgres:4");
        var maxSeconds = ToolCommand.AtLeast("--max-seconds", 60, 1, "Time limit of each round", "S");
        var oneDevice = new Option<bool>("--one-device") { Description = "Every record from one device in one second" };
        var serverDll = new Option<string?>("--server-dll") { Description = "Another build of the server to load [default: this tree's]", HelpName = "PATH" };
        serverDll.Validators.Add(r =>
        {
            // The last token is the one checked, and a relative path is looked up from the current
            // directory.
            if (r.Tokens.Count > 0 && !File.Exists(r.Tokens[^1].Value)) r.AddError($"--server-dll: no file {r.Tokens[^1].Value}");
        });
        var kill = ToolCommand.AtLeast("--kill", 0, 1, "Instead: kill one instance of four this many times under load (0: no kills)");
        var seed = new Option<int?>("--seed") { Description = "Seed of the kills [default: a new one, printed]", HelpName = "N" };
        // Left out, this reads as 0, and --seed as null.
        var dashboard = new Option<long>("--dashboard") { Description = "Instead: time the dashboard API at this many stored records [default: no]", HelpName = "RECORDS" };
        var bulk = new Option<bool>("--bulk") { Description = "Instead: compare two ways of bulk writing into PostgreSQL, --uploads of them" };
        // An option must be listed in this command as well as declared above, or the parser takes
        // it for an unknown one and refuses it.
        var root = new RootCommand("Event-collection ingest on loopback: every store and instance count of --instances against every client count of --clients, "
            + "records/s and the 99th-percentile answer; then checks that every record is stored once")
        {
            uploads, clients, instances, maxSeconds, oneDevice, serverDll, kill, seed, dashboard, bulk,
        };
        if (!ToolCommand.TryParse(root, args, out var result, out exit)) return null;
        var dll = result.GetValue(serverDll);
        // These two lists repeat the fallback texts given to ListOption above; change both
        // together, or the help names a default that is not used.
        IReadOnlyList<int> defaultClients = [8, 32, 64];
        IReadOnlyList<Topology> defaultInstances = [new("sqlite", 1), new("postgres", 1), new("postgres", 2), new("postgres", 4)];
        return new BenchOptions(result.GetValue(uploads), result.GetValue(clients) ?? defaultClients, result.GetValue(instances) ?? defaultInstances, result.GetValue(maxSeconds),
            result.GetValue(oneDevice), dll is null ? null : Path.GetFullPath(dll), result.GetValue(kill), result.GetValue(seed),
            result.GetValue(dashboard), result.GetValue(bulk));
    }

    /// <summary>
    /// The parse function reports success apart from the value, because T can be an int, where null
    /// could not mark a failure.
    /// </summary>
    private static Option<IReadOnlyList<T>?> ListOption<T>(string name, string fallback, string description, string helpName, Func<string, (bool Ok, T Value)> parse, string wrong)
    {
        IReadOnlyList<T>? Read(string text)
        {
            // One bad piece refuses the whole list: "8,,32" splits into "8", "" and "32", the
            // empty piece fails, and the result is null.
            var items = text.Split(',').Select(parse).ToList();
            return items.All(i => i.Ok) ? items.Select(i => i.Value).ToList() : null;
        }
        return new Option<IReadOnlyList<T>?>(name)
        {
            Description = description + $" [default: {fallback}]",
            HelpName = helpName,
            CustomParser = r =>
            {
                var text = r.Tokens.Count > 0 ? r.Tokens[^1].Value : fallback;
                if (Read(text) is { } list) return list;
                // The error makes the whole parse fail, so the null returned after it is not
                // mistaken for an absent option.
                r.AddError($"{name}: '{text}' {wrong}");
                return null;
            },
            // the default is filled in when the option is absent, so the help shows it as written
            DefaultValueFactory = _ => null,
        };
    }

    /// <summary>
    /// Only bare digits pass: a sign, a space, an empty text, "0" and a number too large for an int
    /// all give null.
    /// </summary>
    private static int? Positive(string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var value) && value > 0 ? value : null;
}

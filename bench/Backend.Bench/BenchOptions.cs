using System.Globalization;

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
    public const string Usage = "options: --uploads N (default 2000), --clients 8,32,64 (client counts, one round each), "
        + "--instances sqlite:1,postgres:1,postgres:2,postgres:4 (store and instances of each run), --max-seconds S (default 60, per round), "
        + "--one-device (every record from one device in one second), --server-dll PATH (another build of the server), "
        + "--kill N (kill one instance of four N times under load instead), --seed N (of the kills), "
        + "--dashboard RECORDS (time the dashboard API at that many stored records instead), "
        + "--bulk (compare two ways of bulk writing into PostgreSQL, --uploads of them, instead)";

    public static BenchOptions? Parse(IReadOnlyList<string> args, out string error)
    {
        var uploads = 2000;
        var maxSeconds = 60;
        IReadOnlyList<int> clients = [8, 32, 64];
        IReadOnlyList<Topology> topologies = [new("sqlite", 1), new("postgres", 1), new("postgres", 2), new("postgres", 4)];
        var oneDevice = false;
        var bulk = false;
        string? dll = null;
        var kills = 0;
        int? seed = null;
        long dashboard = 0;
        error = "";
        for (var i = 0; i < args.Count; i++)
        {
            var name = args[i];
            if (name is "--one-device" or "--bulk")
            {
                if (name == "--bulk") bulk = true;
                else oneDevice = true;
                continue;
            }
            if (name is not ("--uploads" or "--clients" or "--max-seconds" or "--instances" or "--server-dll" or "--kill" or "--seed" or "--dashboard"))
            {
                error = $"unknown option '{name}'";
                return null;
            }
            if (i + 1 >= args.Count)
            {
                error = $"{name} needs a value";
                return null;
            }
            var text = args[++i];
            switch (name)
            {
                case "--clients":
                    var counts = text.Split(',').Select(Positive).ToList();
                    if (counts.Any(c => c is null))
                    {
                        error = $"--clients: '{text}' is not a list of client counts such as 8,32";
                        return null;
                    }
                    clients = counts.Select(c => c!.Value).ToList();
                    break;
                case "--instances":
                    var parsed = text.Split(',').Select(Topology.Parse).ToList();
                    if (parsed.Any(t => t is null))
                    {
                        error = $"--instances: '{text}' is not a list such as sqlite:1,postgres:4";
                        return null;
                    }
                    topologies = parsed.Select(t => t!).ToList();
                    break;
                case "--server-dll":
                    if (!File.Exists(text))
                    {
                        error = $"--server-dll: no file {text}";
                        return null;
                    }
                    dll = Path.GetFullPath(text);
                    break;
                default:
                    if (Positive(text) is not { } value)
                    {
                        error = $"{name}: '{text}' is not a whole number above 0";
                        return null;
                    }
                    if (name == "--uploads") uploads = value;
                    else if (name == "--max-seconds") maxSeconds = value;
                    else if (name == "--kill") kills = value;
                    else if (name == "--seed") seed = value;
                    else dashboard = value;
                    break;
            }
        }
        return new BenchOptions(uploads, clients, topologies, maxSeconds, oneDevice, dll, kills, seed, dashboard, bulk);
    }

    private static int? Positive(string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var value) && value > 0 ? value : null;
}

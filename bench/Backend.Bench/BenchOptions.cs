/*
 * Turns the command line into a checked set of options for the load test. Parse starts from the
 * defaults and walks the arguments once, with Positive judging each number. The first problem ends
 * the walk with null and a message in error, so a caller gets either a complete record or a
 * reason.
 */
using System.Globalization;

namespace Backend.Bench;

/// <summary>The load test's command line; anything it does not know is refused, so a mistyped option is never just ignored.</summary>
internal sealed record BenchOptions(int Uploads, IReadOnlyList<int> ClientCounts, int MaxSeconds, bool OneDevice)
{
    public const string Usage = "options: --uploads N (default 2000), --clients 1,8 (client counts, one round each), --max-seconds S (default 60, per round), "
        + "--one-device (every record from one device in one second)";

    /// <summary>
    /// Null means refused, and only then does error hold text. An option given twice keeps its last
    /// value.
    /// </summary>
    public static BenchOptions? Parse(IReadOnlyList<string> args, out string error)
    {
        var uploads = 2000;
        var maxSeconds = 60;
        IReadOnlyList<int> clients = [1, 8];
        var oneDevice = false;
        error = "";
        for (var i = 0; i < args.Count; i++)
        {
            var name = args[i];
            if (name == "--one-device")
            {
                oneDevice = true;
                continue;
            }
            if (name is not ("--uploads" or "--clients" or "--max-seconds"))
            {
                error = $"unknown option '{name}'";
                return null;
            }
            if (i + 1 >= args.Count)
            {
                error = $"{name} needs a value";
                return null;
            }
            // Stepping i here consumes the value, so the loop does not read it as an option name.
            // "--uploads --clients" therefore fails with '--clients' reported as a bad number.
            var text = args[++i];
            if (name == "--clients")
            {
                // One bad entry refuses the whole list: "1,,8" and "1, 8" both fail, on the empty
                // part and on the space.
                var counts = text.Split(',').Select(Positive).ToList();
                if (counts.Any(c => c is null))
                {
                    error = $"--clients: '{text}' is not a list of client counts such as 1,8";
                    return null;
                }
                clients = counts.Select(c => c!.Value).ToList();
            }
            else if (Positive(text) is { } value)
            {
                if (name == "--uploads") uploads = value;
                else maxSeconds = value;
            }
            else
            {
                error = $"{name}: '{text}' is not a whole number above 0";
                return null;
            }
        }
        return new BenchOptions(uploads, clients, maxSeconds, oneDevice);
    }

    /// <summary>
    /// NumberStyles.None admits digits only, so signs, spaces and separators give null, as do 0 and
    /// values too large for an int.
    /// </summary>
    private static int? Positive(string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var value) && value > 0 ? value : null;
}

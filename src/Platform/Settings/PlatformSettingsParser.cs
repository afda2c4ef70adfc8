/*
 * Turns setting names and text values into changed copies of PlatformSettings. TryApply splits one
 * assignment and TryApplyFile walks a JSON object, and both hand each pair to TrySet, which finds
 * the name in Table and runs its setter. The small parsers at the end check the text and throw
 * FormatException, which TrySet turns into an error line. Because the settings are an
 * immutable-style record copied by each setter, a failure hands back the settings that were passed
 * in.
 */
using System.Globalization;
using System.Text.Json;
using Engine.Storage;
using Platform.Mediation;
using Platform.RemoteConfig;

namespace Platform.Settings;

/// <summary>
/// Reads the stand-ins' settings by name, from <c>NAME=VALUE</c> texts and from a JSON file of
/// names and values. Every failure is one clear line; nothing is half-applied by a bad value.
/// </summary>
public static class PlatformSettingsParser
{
    /// <summary>
    /// A setter returns a changed copy and must report bad text with FormatException, the only
    /// exception TrySet catches.
    /// </summary>
    private delegate PlatformSettings Setter(PlatformSettings s, string value);

    /// <summary>
    /// A new setting needs just one row here, since lookup, help and the list of known names all
    /// read this table. Names must be unique, as the first match wins. Skip(1) drops Available, the
    /// lowest enum value, because the help text already names it.
    /// </summary>
    private static readonly (string Name, string Help, Setter Set)[] Table =
    {
        ("mediation.consent", "unknown, applies or doesNotApply", (s, v) => s with { MediationConsent = Consent(v) }),
        ("mediation.initSeconds", "seconds", (s, v) => s with { MediationInitSeconds = Seconds(v) }),
        ("mediation.never", "true or false", (s, v) => s with { MediationNever = Bool(v) }),
        ("mediation.fill", "a probability", (s, v) => s with { MediationFill = Probability(v) }),
        ("mediation.fill.interstitial", "a probability", (s, v) => s with { MediationFillInterstitial = Probability(v) }),
        ("mediation.fill.rewarded", "a probability", (s, v) => s with { MediationFillRewarded = Probability(v) }),
        ("mediation.fill.banner", "a probability", (s, v) => s with { MediationFillBanner = Probability(v) }),
        ("mediation.loadSeconds", "seconds", (s, v) => s with { MediationLoadSeconds = Seconds(v) }),
        ("mediation.displayFail", "a probability", (s, v) => s with { MediationDisplayFail = Probability(v) }),
        ("mediation.rewardSeconds", "seconds", (s, v) => s with { MediationRewardSeconds = Seconds(v) }),
        ("mediation.closeAfterSeconds", "seconds", (s, v) => s with { MediationCloseAfterSeconds = Seconds(v) }),
        ("mediation.rewardedCloseSeconds", "seconds, or none (after the reward)", (s, v) => s with { MediationRewardedCloseSeconds = IsNone(v) ? null : Seconds(v) }),
        ("mediation.autoCloseSeconds", "seconds, or none", (s, v) => s with { MediationAutoCloseSeconds = IsNone(v) ? null : Seconds(v) }),
        ("mediation.adUnits", "ad unit ids separated by commas (empty: every non-empty id)", (s, v) => s with { MediationAdUnits = List(v) }),
        ("remote.dependencies", "available or a missing-status name (" + string.Join(", ", Enum.GetNames<DependencyStatus>().Skip(1).Select(Camel)) + ")", (s, v) => s with { RemoteDependencies = Dependencies(v) }),
        ("remote.fetch", "server, fail or pending", (s, v) => s with { RemoteFetch = Fetch(v) }),
        ("attribution.advertisingId", "an id in the 8-4-4-4-12 form (or any text)", (s, v) => s with { AttributionAdvertisingId = NonEmpty(v) }),
        ("attribution.idSeconds", "seconds", (s, v) => s with { AttributionIdSeconds = Seconds(v) }),
        ("social.initFails", "true or false", (s, v) => s with { SocialInitFails = Bool(v) }),
        ("social.initSeconds", "seconds", (s, v) => s with { SocialInitSeconds = Seconds(v) }),
        ("review.error", "an integer error code, 0 for none", (s, v) => s with { ReviewError = Integer(v) }),
        ("review.seconds", "seconds", (s, v) => s with { ReviewSeconds = Seconds(v) }),
        ("uplink", "true or false", (s, v) => s with { Uplink = Bool(v) }),
    };

    /// <summary>Every setting name with what it takes, for help texts.</summary>
    public static IEnumerable<(string Name, string Help)> Names => Table.Select(t => (t.Name, t.Help));

    /// <summary>Applies one <c>NAME=VALUE</c>; false with the reason on a bad name or value.</summary>
    public static bool TryApply(PlatformSettings settings, string assignment, out PlatformSettings result, out string error)
    {
        result = settings;
        var eq = assignment.IndexOf('=');
        // Only the first equals sign splits, so "a=b=c" gives name "a" and value "b=c". An index
        // of 0 means an empty name, as in "=5", and is refused along with text that has no sign.
        if (eq <= 0)
        {
            error = $"'{assignment}' is not NAME=VALUE";
            return false;
        }
        return TrySet(settings, assignment[..eq].Trim(), assignment[(eq + 1)..].Trim(), out result, out error);
    }

    public static bool TrySet(PlatformSettings settings, string name, string value, out PlatformSettings result, out string error)
    {
        result = settings;
        error = "";
        foreach (var entry in Table)
        {
            // Names match exactly, including case. Spaces are trimmed only by TryApply, so a JSON
            // member name must have none around it.
            if (!string.Equals(entry.Name, name, StringComparison.Ordinal)) continue;
            try
            {
                result = entry.Set(settings, value);
                return true;
            }
            catch (FormatException e)
            {
                // For review.seconds set to -1 this reads: review.seconds: '-1' is not valid (it
                // must lie between 0 and 3600; expected seconds).
                error = $"{name}: '{value}' is not valid ({e.Message}; expected {entry.Help})";
                return false;
            }
        }
        error = $"no platform setting '{name}' (known: {string.Join(", ", Table.Select(t => t.Name))})";
        return false;
    }

    /// <summary>Applies a JSON object of names to values (strings, numbers, booleans or null).</summary>
    public static bool TryApplyFile(PlatformSettings settings, string path, out PlatformSettings result, out string error)
    {
        // Set first so that every failing return below hands back the settings unchanged.
        result = settings;
        if (!TextFile.TryRead(path, out var text, out var problem))
        {
            error = $"cannot read {path}: {problem}";
            return false;
        }
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text);
        }
        catch (JsonException e)
        {
            error = $"{path}: not JSON ({e.Message})";
            return false;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                error = $"{path}: expected one JSON object of setting names and values";
                return false;
            }
            // Changes gather in next and reach result only after the last member passes, so a bad
            // third member also discards the first two. A name given twice keeps its later value.
            var next = settings;
            foreach (var member in doc.RootElement.EnumerateObject())
            {
                string value;
                switch (member.Value.ValueKind)
                {
                    case JsonValueKind.String: value = member.Value.GetString()!; break;
                    // The raw text goes through the same parsers as a command-line value, so 1e1
                    // works as seconds (10) but fails as an integer.
                    case JsonValueKind.Number: value = member.Value.GetRawText(); break;
                    case JsonValueKind.True: value = "true"; break;
                    case JsonValueKind.False: value = "false"; break;
                    // Null becomes the word that IsNone accepts, which clears the optional close
                    // times; a plain number setting rejects it.
                    case JsonValueKind.Null: value = "none"; break;
                    default:
                        error = $"{path}: {member.Name} must be a string, number or boolean";
                        return false;
                }
                if (!TrySet(next, member.Name, value, out next, out var e))
                {
                    error = $"{path}: {e}";
                    return false;
                }
            }
            result = next;
            error = "";
            return true;
        }
    }

    /// <summary>
    /// Empty text counts too, so "mediation.autoCloseSeconds=" clears the value.
    /// </summary>
    private static bool IsNone(string v) => v.Length == 0 || v.Equals("none", StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// Lowers the first letter only: UpdateRequired becomes updateRequired. The name must not be
    /// empty.
    /// </summary>
    private static string Camel(string name) => char.ToLowerInvariant(name[0]) + name[1..];

    private static ConsentDialogState Consent(string v) => v switch
    {
        "unknown" or "0" => ConsentDialogState.Unknown,
        "applies" or "1" => ConsentDialogState.Applies,
        "doesNotApply" or "2" => ConsentDialogState.DoesNotApply,
        _ => throw new FormatException("not a consent-dialog state"),
    };

    private static DependencyStatus Dependencies(string v)
    {
        // Compares with the same Camel names that the help text lists, ignoring case. Only names
        // match, so "3" is refused although Missing has that number.
        foreach (var status in Enum.GetValues<DependencyStatus>())
            if (string.Equals(Camel(status.ToString()), v, StringComparison.OrdinalIgnoreCase)) return status;
        throw new FormatException("not a dependency status");
    }

    /// <summary>
    /// Unlike the dependency names and booleans, these words are case-sensitive: "Fail" is refused.
    /// </summary>
    private static RemoteFetchMode Fetch(string v) => v switch
    {
        "server" => RemoteFetchMode.Server,
        "fail" => RemoteFetchMode.Fail,
        "pending" => RemoteFetchMode.Pending,
        _ => throw new FormatException("not a fetch mode"),
    };

    private static bool Bool(string v) => v.ToLowerInvariant() switch
    {
        "true" or "1" or "yes" or "on" => true,
        "false" or "0" or "no" or "off" => false,
        _ => throw new FormatException("not a boolean"),
    };

    private static double Number(string v)
    {
        // The invariant culture accepts "0.5" on any locale and refuses "0,5". The finite check
        // matters to the callers: NaN compares false with everything, so it would slip through
        // their range tests.
        if (!double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) || !double.IsFinite(d))
            throw new FormatException("not a number");
        return d;
    }

    private static double Seconds(string v)
    {
        var d = Number(v);
        // Both ends are allowed: 0 and 3600 pass, 3600.5 does not.
        if (d < 0 || d > 3600) throw new FormatException("it must lie between 0 and 3600");
        return d;
    }

    private static double Probability(string v)
    {
        var d = Number(v);
        // A fraction, not a percentage: 0.5 passes and 50 is refused. Both 0 and 1 are allowed.
        if (d < 0 || d > 1) throw new FormatException("it must lie between 0 and 1");
        return d;
    }

    /// <summary>
    /// Negative numbers pass, since review error codes need not be named ones; 2147483648 overflows
    /// int and is refused.
    /// </summary>
    private static int Integer(string v) =>
        int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) ? i : throw new FormatException("not an integer");

    private static string NonEmpty(string v) => v.Length > 0 ? v : throw new FormatException("must not be empty");

    /// <summary>
    /// Blank entries are dropped after trimming, so "a, ,b," gives a and b. Empty text gives an
    /// empty list, the setting under which every non-empty ad unit id is known.
    /// </summary>
    private static IReadOnlyList<string> List(string v) =>
        v.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
}

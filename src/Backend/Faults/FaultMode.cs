/*
 * Turns the text form of a fault into a kind with its status or delay, and back again.
 * FaultMiddleware parses the request header with it, while FaultBoard writes shared switches with
 * ToString and parses them on Take. TryParse, ToString and Grammar therefore have to change
 * together.
 */
using System.Globalization;

namespace Backend.Faults;

/// <summary>One way for an endpoint to misbehave, written as "500" (any status 400 to 599), "hang", "drop", "drop-after", "slow", "slow:MS", "garbage" or "portal".</summary>
public sealed record FaultMode(FaultKind Kind, int StatusCode = 0, int DelayMs = 0)
{
    public const string Grammar = "a status 400 to 599, \"hang\", \"drop\", \"drop-after\", \"slow\", \"slow:MILLISECONDS\", \"garbage\" or \"portal\"";

    public static bool TryParse(string? text, int defaultSlowMs, out FaultMode mode)
    {
        // A failed parse still hands out this Drop mode, not null, so callers must check the
        // result first.
        mode = new FaultMode(FaultKind.Drop);
        var value = (text ?? "").Trim().ToLowerInvariant();
        switch (value)
        {
            case "hang": mode = new FaultMode(FaultKind.Hang); return true;
            case "drop": mode = new FaultMode(FaultKind.Drop); return true;
            case "drop-after": mode = new FaultMode(FaultKind.DropAfter); return true;
            case "garbage": mode = new FaultMode(FaultKind.Garbage); return true;
            case "portal": mode = new FaultMode(FaultKind.Portal); return true;
            case "slow": mode = new FaultMode(FaultKind.Slow, DelayMs: defaultSlowMs); return true;
        }
        // Digits only: "slow:250" gives 250 ms, while "slow:-5" or a number beyond int ends in
        // false.
        if (value.StartsWith("slow:", StringComparison.Ordinal)
            && int.TryParse(value.AsSpan(5), NumberStyles.None, CultureInfo.InvariantCulture, out var ms))
        {
            mode = new FaultMode(FaultKind.Slow, DelayMs: ms);
            return true;
        }
        if (value.Length == 3
            && int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var status)
            && status is >= 400 and <= 599)
        {
            mode = new FaultMode(FaultKind.Status, StatusCode: status);
            return true;
        }
        return false;
    }

    /// <summary>
    /// "slow" parsed with a default of 3000 is written "slow:3000", so a shared switch keeps that
    /// delay. DropAfter has its own case because TryParse does not accept "dropafter".
    /// </summary>
    public override string ToString() => Kind switch
    {
        FaultKind.Status => StatusCode.ToString(CultureInfo.InvariantCulture),
        FaultKind.Slow => "slow:" + DelayMs.ToString(CultureInfo.InvariantCulture),
        FaultKind.DropAfter => "drop-after",
        _ => Kind.ToString().ToLowerInvariant(),
    };
}

using System.Text.Json;
using Engine.Json;
using Engine.Sequences;
using Engine.Web;

namespace PevoSdk;

// The country lookup: one request per run to the reverse-geocoding service, which answers for
// the calling device. The startup waits for it but does not depend on its outcome.
public partial class PevoCore
{
    private const string REVERSE_GEOCODE_PATH = "/data/reverse-geocode-client";

    /// <summary>A lookup that has not answered after this long (real time) counts as failed.</summary>
    internal const double LocationTimeoutSeconds = 4;

    /// <summary>The largest answer taken; a real one is about a kilobyte.</summary>
    internal const long LocationMaxBytes = 64 * 1024;

    /// <summary>The lookup's request once sent; tests wait on it instead of on the wall clock.</summary>
    internal WebRequest? LocationRequest { get; private set; }

    /// <summary>The country lookup, started and awaited by the startup.</summary>
    public IEnumerator<Wait> LoadLocation()
    {
        if (!World.Network.IsReachable) yield break;

        var request = WebRequest.Get(ServerAddresses.Of(World).Url(REVERSE_GEOCODE_PATH));
        request.Timeout = TimeSpan.FromSeconds(LocationTimeoutSeconds);
        request.MaxResponseBytes = LocationMaxBytes;
        LocationRequest = request;
        World.Send(request);
        // the transport's own limit runs on the wall clock; this one on the frames' real time
        var deadline = Clock.RealTime + LocationTimeoutSeconds;
        yield return Wait.Until(() => request.IsDone || ReachedDeadline(deadline));
        if (!request.IsDone) request.Abort();

        if (!request.Succeeded)
        {
            Console.Warning("[Location] Error getting position details.");
            if (BoundedBody.IsTooLarge(request.Error)) Console.Warning("[Location] The answer was refused: " + request.Error + ".");
        }
        else
        {
            try
            {
                if (JsonForm.FromJson<LocationDetails>(request.Text) is { } details)
                {
                    if (LocationText.Clean(details) is { } dropped)
                        Console.Warning("[Location] The answer is used without its country: " + dropped + ".");
                    locationDetails = details;
                }
            }
            catch (JsonException)
            {
                Console.Warning("[Location] Error trying to parse content to Country details.");
            }
        }

        if (locationDetails is not null)
            Console.Info("[Location] " + locationDetails.countryName + " : " + locationDetails.countryCode);
    }
}

/*
 * Sends the HTTP requests that tests make to a service and reads JSON answers, as extension
 * methods on HttpClient, HttpResponseMessage and JsonElement. Status codes are left for the caller
 * to check.
 */
using System.Text.Json;

namespace Backend.Tests.Support;

public static class BackendCalls
{
    public const string CollectionPath = "/api/PevoEventTracker/EventCollection";
    public const string AdPath = "/api/PevoAds/GetAd";

    public static Task<HttpResponseMessage> UploadAsync(this HttpClient client, string body) =>
        client.PostAsync(CollectionPath, TrackerBody.Json(body));

    /// <summary>An upload that names where its bundles stand in the tracker's streams ("STREAM:FIRST"), as the tracker sends it.</summary>
    public static Task<HttpResponseMessage> UploadAsync(this HttpClient client, string body, string? eventSequence, string? revenueSequence = null)
    {
        // A header goes on this one request, not on the client, so later uploads do not carry it.
        // A null sequence leaves its header out.
        var request = new HttpRequestMessage(HttpMethod.Post, CollectionPath) { Content = TrackerBody.Json(body) };
        if (eventSequence is not null) request.Headers.TryAddWithoutValidation("Pevo-Event-Sequence", eventSequence);
        if (revenueSequence is not null) request.Headers.TryAddWithoutValidation("Pevo-Revenue-Sequence", revenueSequence);
        return client.SendAsync(request);
    }

    public static Task<HttpResponseMessage> AskAdAsync(this HttpClient client, string bundleId, string language) =>
        client.PostAsync(AdPath, new FormUrlEncodedContent([new("BundleId", bundleId), new("Language", language)]));

    public static async Task<JsonElement> JsonAsync(this HttpResponseMessage response)
    {
        var text = await response.Content.ReadAsStringAsync();
        using var document = JsonDocument.Parse(text);
        // The clone outlives the document, which is disposed on return; the bare root element
        // could not be read after that.
        return document.RootElement.Clone();
    }

    /// <summary>
    /// Keeps the order in which the properties stand in the JSON.
    /// </summary>
    public static IReadOnlyList<string> Names(this JsonElement element) => element.EnumerateObject().Select(p => p.Name).ToList();
}

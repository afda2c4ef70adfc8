using System.Text.Json;

namespace Game.Tests.PevoSdk.Tracker;

/// <summary>A loopback stand-in for the collection service: it keeps nothing, but answers every upload as the service does.</summary>
public static class CollectionAnswer
{
    public static LoopbackServer Storing() => new(request => Reply.Ok(For(request.BodyText)));

    /// <summary>The service's answer to this body: every record it carries counted as stored.</summary>
    public static string For(string body)
    {
        using var document = JsonDocument.Parse(body);
        var events = Count(document.RootElement.GetProperty("EventBundle").GetString()!, "GameEventList");
        var revenue = Count(document.RootElement.GetProperty("RevenueEventBundle").GetString()!, "RevenueEventList");
        return $"{{\"storedEvents\":{events},\"storedRevenue\":{revenue},\"duplicates\":0}}";
    }

    private static int Count(string bundle, string list)
    {
        if (bundle.Length == 0) return 0;
        using var document = JsonDocument.Parse(bundle);
        return document.RootElement.GetProperty(list).GetArrayLength();
    }
}

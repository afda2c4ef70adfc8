namespace Backend.EventCollection.Wire;

/// <summary>The upload body: both bundles travel as JSON texts inside string members; an empty text means no bundle.</summary>
public sealed record AWSEventCollectionsDto(string EventBundle, string DynamicEventBundle, string RevenueEventBundle)
{
    public static readonly string[] Fields = [nameof(EventBundle), nameof(DynamicEventBundle), nameof(RevenueEventBundle)];
}

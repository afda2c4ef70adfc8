using Backend.EventCollection.Wire;

namespace Backend.EventCollection;

/// <summary>A validated upload; a bundle that travelled as an empty text is null.</summary>
public sealed record ParsedUpload(EventBundleDto? Events, RevenueBundleDto? Revenue)
{
    public int RecordCount => (Events?.GameEventList.Count ?? 0) + (Revenue?.RevenueEventList.Count ?? 0);
}

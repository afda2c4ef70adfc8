using Backend.EventCollection.Wire;

namespace Backend.EventCollection;

/// <summary>
/// A validated upload; a bundle that travelled as an empty text is null. A bundle whose upload named its place in the
/// tracker's stream has its <see cref="UploadSequence"/>; one without (an earlier tracker) is keyed as it always was.
/// </summary>
public sealed record ParsedUpload(EventBundleDto? Events, RevenueBundleDto? Revenue)
{
    public UploadSequence? EventSequence { get; init; }

    public UploadSequence? RevenueSequence { get; init; }

    public int RecordCount => (Events?.GameEventList.Count ?? 0) + (Revenue?.RevenueEventList.Count ?? 0);
}

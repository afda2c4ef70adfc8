namespace Platform.Review;

/// <summary>The permission to launch one review flow, as a successful request hands it out.</summary>
public sealed class ReviewInfo
{
    internal ReviewInfo(long id) => Id = id;

    public long Id { get; }

    internal bool Used { get; set; }
}

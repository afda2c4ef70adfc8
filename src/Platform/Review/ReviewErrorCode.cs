namespace Platform.Review;

/// <summary>How a review request ended; 0 is no error. Other numbers a run sets pass through as they are.</summary>
public enum ReviewErrorCode
{
    NoError = 0,
    ServiceUnavailable = 1,
    NoNetwork = 2,
    InvalidRequest = 3,
    InternalError = 4,
}

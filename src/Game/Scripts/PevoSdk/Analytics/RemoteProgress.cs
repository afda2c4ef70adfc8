namespace PevoSdk;

/// <summary>How far this run's remote values have come, so the start-up stops waiting once they cannot come.</summary>
internal enum RemoteProgress
{
    NotStarted,
    UnderWay,
    Ready,
    /// <summary>No service, missing dependencies, or a fetch that failed or stayed pending: nothing retries.</summary>
    WillNotCome,
}

namespace Backend.Faults;

public enum FaultKind
{
    /// <summary>Answers with an HTTP error status and a short text.</summary>
    Status,
    /// <summary>Never answers; the connection is closed when the client gives up or the hang limit passes.</summary>
    Hang,
    /// <summary>Closes the connection without answering, before the endpoint runs.</summary>
    Drop,
    /// <summary>Runs the endpoint (so an upload is stored), then closes the connection instead of answering: a lost answer.</summary>
    DropAfter,
    /// <summary>Waits, then answers normally.</summary>
    Slow,
    /// <summary>Answers 200 with a body that is neither JSON nor the file asked for.</summary>
    Garbage,
    /// <summary>Answers 200 with an HTML sign-in page, as a network's captive portal does for any request.</summary>
    Portal,
}

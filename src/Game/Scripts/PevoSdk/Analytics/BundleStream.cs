namespace PevoSdk;

/// <summary>
/// Where a bundle file stands in its stream, kept beside it ("EventBundle.txt.stream"): every record the tracker has
/// kept has a number, counted from the stream's start, which an upload names so the server tells a resent record from
/// a new equal one. A rewrite that drops sent records from the file's head first writes the new file under the name
/// <see cref="Next"/> and then this, so whichever file a kill leaves says which number its first record has.
/// </summary>
public sealed class BundleStream
{
    /// <summary>The stream's own id, 32 hexadecimal digits, made when the stream begins.</summary>
    public string Stream = "";

    /// <summary>The number of the first record of the bundle file while the rewrite <see cref="Next"/> has not replaced it.</summary>
    public long First;

    /// <summary>The number of the bundle file's first record once the rewrite has replaced it.</summary>
    public long After;

    /// <summary>The id of the rewrite in progress: its new file is "EventBundle.txt.ID.next" until it takes the bundle's place.</summary>
    public string Next = "";
}

namespace PevoSdk;

/// <summary>What an upload's answer means for the records it carried.</summary>
internal enum UploadVerdict
{
    /// <summary>The collection service has every record of it.</summary>
    Stored,

    /// <summary>The service refused it because of one record, which it named.</summary>
    RecordRefused,

    /// <summary>Anything else: the records stay for the next upload.</summary>
    Failed,
}

namespace Backend.EventCollection;

/// <summary>
/// Either the upload or the reason it was refused; a refusal because of one record names its bundle and its place in
/// the bundle's list, so the tracker can set that record aside and send the rest.
/// </summary>
public sealed record UploadParseResult(ParsedUpload? Upload, string? Error)
{
    public string? RefusedBundle { get; init; }

    public int? RefusedRecord { get; init; }
}

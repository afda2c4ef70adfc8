namespace Backend.EventCollection;

/// <summary>Either the upload or the reason it was refused.</summary>
public sealed record UploadParseResult(ParsedUpload? Upload, string? Error);

namespace Backend.Ads;

/// <summary>A named creative and the media file that holds it.</summary>
public sealed record Creative(string Name, string File);

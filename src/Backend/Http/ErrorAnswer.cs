namespace Backend.Http;

/// <summary>The JSON body of every refusal: {"error":"..."}.</summary>
public sealed record ErrorAnswer(string Error);

/*
 * Pairs a failure's code with its message, compared by value.
 */
namespace Platform.Mediation;

public sealed record AdError(AdErrorCode Code, string Message);

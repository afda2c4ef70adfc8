/*
 * Carries the store's count back as the success answer.
 */
namespace Backend.PlatformTraffic;

public sealed record TrafficAnswer(int Stored);

/*
 * Carries the records and send time of a parsed revenue bundle.
 */
namespace Backend.EventCollection.Wire;

public sealed record RevenueBundleDto(IReadOnlyList<AWSRevenueEventDto> RevenueEventList, string TimeOfSend);

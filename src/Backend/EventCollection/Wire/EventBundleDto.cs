/*
 * Carries the records and send time of a parsed event bundle.
 */
namespace Backend.EventCollection.Wire;

public sealed record EventBundleDto(IReadOnlyList<AWSEventDto> GameEventList, string TimeOfSend);

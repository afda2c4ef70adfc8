/*
 * Groups three counts into one immutable value, with duplicates counted apart.
 */
namespace Backend.Storage;

public sealed record UploadOutcome(int StoredEvents, int StoredRevenue, int Duplicates);

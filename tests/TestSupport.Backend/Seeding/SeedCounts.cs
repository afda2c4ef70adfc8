/*
 * Carries how many records of each kind Seeder.Run handed its writer.
 */
namespace TestSupport.Seeding;

public sealed record SeedCounts(long Events, long Revenue, long AdRequests, long TrackerHits, long Traffic);

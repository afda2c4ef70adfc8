/*
 * Names the providers that theories run against; StoreLocation.Create must accept each.
 */
namespace Backend.Tests.Storage;

public static class StoreProviders
{
    public static TheoryData<string> All => new("sqlite", "postgres");
}

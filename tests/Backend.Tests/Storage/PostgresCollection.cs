namespace Backend.Tests.Storage;

/// <summary>The tests that share one throwaway PostgreSQL cluster; it is started before the first of them and removed after the last.</summary>
[CollectionDefinition(Name)]
public sealed class PostgresCollection : ICollectionFixture<PostgresCluster>
{
    public const string Name = "postgres";
}

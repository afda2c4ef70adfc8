namespace Backend.Storage.Rollups;

public sealed record RollupRow(string Bucket, string Key, long Count, double Sum)
{
    /// <summary>
    /// A rollup's rows whose bucket is in [<paramref name="fromBucket"/>, <paramref name="toBucket"/>), a row's stripes (where
    /// a provider keeps any) summed, in ordinal bucket and key order whatever the database's collation; SQL every provider runs; the connection is closed after.
    /// </summary>
    public static List<RollupRow> Read(System.Data.Common.DbConnection connection, string name, string fromBucket, string toBucket)
    {
        using var owned = connection;
        using var command = connection.CreateCommand();
        command.CommandText = """
            SELECT bucket, key, CAST(SUM(count) AS BIGINT), SUM(sum) FROM rollups WHERE name = @name AND bucket >= @from AND bucket < @to
            GROUP BY bucket, key
            """;
        foreach (var (parameterName, value) in new[] { ("@name", name), ("@from", fromBucket), ("@to", toBucket) })
        {
            var parameter = command.CreateParameter();
            parameter.ParameterName = parameterName;
            parameter.Value = value;
            command.Parameters.Add(parameter);
        }
        using var reader = command.ExecuteReader();
        var rows = new List<RollupRow>();
        while (reader.Read()) rows.Add(new RollupRow(reader.GetString(0), reader.GetString(1), reader.GetInt64(2), reader.GetDouble(3)));
        rows.Sort((a, b) => string.CompareOrdinal(a.Bucket, b.Bucket) is var c and not 0 ? c : string.CompareOrdinal(a.Key, b.Key));
        return rows;
    }
}

using System.Data.Common;

namespace Backend.Dashboard.Rollups;

/// <summary>
/// Retention for the dashboard's rollups: the buckets, cohorts and sessions of the days before the first kept one
/// go, and so does every device not seen since, with its level progress. A device seen since keeps its first day,
/// so it is not counted as new again.
/// </summary>
public static class RollupRetention
{
    private static readonly string[] BucketTables =
    [
        "dash_series", "dash_series_all", "dash_breakdown", "dash_breakdown_all", "dash_levels", "dash_levels_all",
        "dash_level_attempts", "dash_level_attempts_all", "dash_session_lengths", "dash_session_lengths_all",
        "dash_traffic", "dash_traffic_all", "dash_promo", "dash_device_seen",
    ];

    public static void Run(DbTransaction transaction, DateTimeOffset keepFrom)
    {
        var day = Grain.Bucket(Grain.MinuteOf(keepFrom), Grain.Day);
        foreach (var table in BucketTables) Execute(transaction, $"DELETE FROM {table} WHERE bucket < @p0", day);
        Execute(transaction, "DELETE FROM dash_retention WHERE cohort_day < @p0", day / Grain.Day);
        Execute(transaction, "DELETE FROM dash_retention_all WHERE cohort_day < @p0", day / Grain.Day);
        Execute(transaction, "DELETE FROM dash_sessions WHERE started_second < @p0", day * 60);
        Execute(transaction, $"DELETE FROM dash_devices WHERE first_minute < @p0 AND device NOT IN (SELECT device FROM dash_device_seen WHERE grain = {Grain.Day})", day);
        Execute(transaction, "DELETE FROM dash_device_levels WHERE device NOT IN (SELECT device FROM dash_devices)", null);
    }

    private static void Execute(DbTransaction transaction, string sql, long? value)
    {
        using var command = transaction.Connection!.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        if (value is { } v)
        {
            var parameter = command.CreateParameter();
            parameter.ParameterName = "@p0";
            parameter.Value = v;
            command.Parameters.Add(parameter);
        }
        command.ExecuteNonQuery();
    }
}

namespace Backend.Dashboard;

public static class DashboardServices
{
    /// <summary>The rollups the stores keep up to date and the dashboard reads.</summary>
    public static IServiceCollection AddDashboard(this IServiceCollection services) =>
        services.AddSingleton<Rollups.Rollups>()
            .AddSingleton<Backend.Storage.Rollups.ITransactionRollup>(s => s.GetRequiredService<Rollups.Rollups>())
            .AddSingleton<DashboardQueries>()
            .AddSingleton<Explorer.RecordExplorer>()
            .AddSingleton<Explorer.DeviceTimeline>()
            .AddSingleton<DashboardAccess>()
            .AddSingleton<SharedReads>();
}

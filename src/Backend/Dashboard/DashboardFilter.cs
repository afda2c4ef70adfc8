namespace Backend.Dashboard;

/// <summary>The dashboard's filters, each one value or none; they become SQL parameters, never SQL text.</summary>
public sealed record DashboardFilter(string? App, string? Version, string? Country, string? Platform)
{
    public static DashboardFilter From(HttpRequest request) => new(
        Value(request, "app"), Value(request, "version"), Value(request, "country"), Value(request, "platform"));

    public bool IsEmpty => App is null && Version is null && Country is null && Platform is null;

    /// <summary>" AND app = @f0 ..." for the set filters, with their values in order after <paramref name="first"/> parameters.</summary>
    public (string Sql, object[] Values) Where(int first, bool appOnly = false)
    {
        var parts = new List<string>();
        var values = new List<object>();
        void Add(string column, string? value)
        {
            if (value is null) return;
            parts.Add($" AND {column} = @p{first + values.Count}");
            values.Add(value);
        }
        Add("app", App);
        if (!appOnly)
        {
            Add("version", Version);
            Add("country", Country);
            Add("platform", Platform);
        }
        return (string.Concat(parts), values.ToArray());
    }

    private static string? Value(HttpRequest request, string name) =>
        request.Query.TryGetValue(name, out var v) && !string.IsNullOrEmpty(v.ToString()) ? v.ToString() : null;
}

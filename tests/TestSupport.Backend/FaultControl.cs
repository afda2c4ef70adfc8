namespace TestSupport;

/// <summary>The stand-in server's fault switches ("FaultControl=true"), for a server in the test process or in its own.</summary>
public static class FaultControl
{
    /// <summary>Makes <paramref name="endpoint"/> answer with <paramref name="mode"/> ("500", "hang", "drop", "drop-after", "slow:MS", "garbage").</summary>
    public static async Task SetAsync(HttpClient client, string endpoint, string mode, int? count = null)
    {
        var query = "?mode=" + Uri.EscapeDataString(mode) + (count is { } n ? "&count=" + n : "");
        using var response = await client.PutAsync("/_faults/" + Uri.EscapeDataString(endpoint) + query, null);
        if (!response.IsSuccessStatusCode)
            throw new InvalidOperationException($"the server refused the fault {endpoint}={mode}: {(int)response.StatusCode} {await response.Content.ReadAsStringAsync()}");
    }

    public static async Task ClearAsync(HttpClient client)
    {
        using var response = await client.DeleteAsync("/_faults");
        if (!response.IsSuccessStatusCode)
            throw new InvalidOperationException($"the server did not clear its faults: {(int)response.StatusCode} (is FaultControl on?)");
    }
}

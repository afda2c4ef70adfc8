namespace Backend.Settings;

/// <summary>The "Backend" section of the configuration: command line (--Backend:Name=value), environment (Backend__Name) or appsettings.json.</summary>
public sealed class BackendSettings
{
    public const string Section = "Backend";
    public const string DefaultUrl = "http://127.0.0.1:5080";

    /// <summary>Folder of the database and the editable remote values. Relative paths here and below start at the working folder.</summary>
    public string DataFolder { get; set; } = DefaultDataFolder;

    /// <summary>
    /// The user's data folder (XDG_DATA_HOME, else ~/.local/share), so the service finds the same data from whatever
    /// folder it is started; without a home folder (a bare service account), the data folder beside the program.
    /// </summary>
    public static string DefaultDataFolder
    {
        get
        {
            var home = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
            return Path.IsPathRooted(home)
                ? Path.Combine(home, "sugarcarve-backend")
                : Path.Combine(AppContext.BaseDirectory, "data");
        }
    }

    /// <summary>
    /// The address clients reach the service at (scheme, host, port, maybe a path), which the ad answer's links name;
    /// empty means the address it listens on. The request's own Host header is never used: it is the client's to forge.
    /// </summary>
    public string PublicBaseUrl { get; set; } = "";

    /// <summary>The promoted games' JSON file; their media files sit next to it. Empty means the shipped catalogue.</summary>
    public string Catalogue { get; set; } = "";

    /// <summary>Country the reverse-geocoding stand-in answers with: a code of the built-in table, or "none" for an empty answer.</summary>
    public string Country { get; set; } = "DE";

    /// <summary>The remote values file; empty means "remote-values.json" in the data folder, seeded from the shipped copy.</summary>
    public string RemoteValuesFile { get; set; } = "";

    /// <summary>Largest event-collection body accepted; larger ones get 413.</summary>
    public long MaxUploadBytes { get; set; } = 10 * 1024 * 1024;

    /// <summary>Where records are kept: "sqlite" (the file in the data folder) or "postgres" (the database of <see cref="ConnectionString"/>).</summary>
    public string Store { get; set; } = "sqlite";

    /// <summary>The PostgreSQL connection string for Store=postgres, e.g. "Host=db;Database=backend;Username=backend;Password=…". Never printed.</summary>
    public string ConnectionString { get; set; } = "";

    /// <summary>Days of records kept, today included; older ones are removed in the background. 0 keeps everything.</summary>
    public int RetentionDays { get; set; }

    /// <summary>Writers of a PostgreSQL store, each with its own connection and group commit.</summary>
    public int StoreWriters { get; set; } = 4;

    /// <summary>Ad requests kept, and as many tracker hits; the oldest go when more arrive.</summary>
    public long MaxAdActivityRows { get; set; } = 100_000;

    /// <summary>Uploads that arrive together share one transaction; false writes each alone (for comparison runs).</summary>
    public bool GroupCommit { get; set; } = true;

    /// <summary>Largest traffic batch of the outside SDKs accepted; larger ones get 413.</summary>
    public long MaxTrafficBytes { get; set; } = 1024 * 1024;

    /// <summary>Traffic records kept; the oldest go when more arrive.</summary>
    public long MaxTrafficRows { get; set; } = 100_000;

    /// <summary>Largest ad request body (a form of two short fields) accepted; larger ones get 413.</summary>
    public long MaxAdRequestBytes { get; set; } = 64 * 1024;

    /// <summary>Memory all request bodies being read or worked on may take at once; large ones (above 1 MiB) half of it.</summary>
    public long MaxBodyMemoryBytes { get; set; } = 128 * 1024 * 1024;

    /// <summary>How long a body waits for room in that memory before it gets 503 with Retry-After.</summary>
    public int BodyWaitSeconds { get; set; } = 30;

    /// <summary>A body not received whole within this long gets 408, so a trickling client does not hold its memory for ever.</summary>
    public int BodyReadSeconds { get; set; } = 120;

    public int DashboardRefreshMs { get; set; } = 2000;

    /// <summary>The token the dashboard's data asks for once the server listens beyond loopback; empty keeps it closed there.</summary>
    public string DashboardToken { get; set; } = "";

    /// <summary>Delay of the "slow" fault mode when the mode names none.</summary>
    public int SlowDelayMs { get; set; } = 3000;

    /// <summary>The "hang" fault mode gives up after this long, so no request is held for ever.</summary>
    public int HangLimitSeconds { get; set; } = 300;

    /// <summary>Enables the /_faults control endpoints, for tests that switch faults while the service runs.</summary>
    public bool FaultControl { get; set; }

    /// <summary>Standing faults by endpoint name, for example Faults:event-collection=500.</summary>
    public Dictionary<string, string> Faults { get; set; } = new(StringComparer.OrdinalIgnoreCase);
}

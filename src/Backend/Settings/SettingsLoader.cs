/*
 * Turns the Backend section of the configuration into checked settings, then builds the catalogue,
 * the fault board and the remote values file from them. Load comes first: it makes the paths
 * absolute, fills in the blank ones and normalises the store's name, and the other three loaders
 * take the object it returns. The first rule broken ends the load with an exception, so one
 * attempt reports one problem.
 */
using Backend.Ads;
using Backend.Faults;
using Backend.RemoteValues;
using Backend.Storage;

namespace Backend.Settings;

/// <summary>Reads the settings and what they point at, turning every fault into one InvalidOperationException that says what to fix.</summary>
public static class SettingsLoader
{
    public static BackendSettings Load(IConfiguration configuration)
    {
        var section = configuration.GetSection(BackendSettings.Section);
        SettingNames.Check(section, typeof(BackendSettings));
        // Get answers null when the section holds nothing, and the defaults declared in
        // BackendSettings then go through the same checks as configured values.
        var settings = section.Get<BackendSettings>() ?? new BackendSettings();
        // Made absolute before the rest because the default remote values path is built from it; a
        // relative path counts from the current directory, while the default catalogue is looked
        // for beside the program.
        settings.DataFolder = Path.GetFullPath(settings.DataFolder);
        settings.Catalogue = settings.Catalogue.Length == 0
            ? Path.Combine(AppContext.BaseDirectory, "Promo", "catalogue.json")
            : Path.GetFullPath(settings.Catalogue);
        settings.RemoteValuesFile = settings.RemoteValuesFile.Length == 0
            ? Path.Combine(settings.DataFolder, "remote-values.json")
            : Path.GetFullPath(settings.RemoteValuesFile);

        settings.PublicBaseUrl = PublicBase(settings.PublicBaseUrl);

        if (settings.MaxUploadBytes <= 0)
        {
            throw new InvalidOperationException("Backend:MaxUploadBytes must be above 0.");
        }
        if (settings.MaxAdRequestBytes <= 0)
        {
            throw new InvalidOperationException("Backend:MaxAdRequestBytes must be above 0.");
        }
        if (settings.MaxTrafficBytes <= 0 || settings.MaxTrafficRows <= 0)
        {
            throw new InvalidOperationException("Backend:MaxTrafficBytes and Backend:MaxTrafficRows must be above 0.");
        }
        if (settings.MaxAdActivityRows <= 0)
        {
            throw new InvalidOperationException("Backend:MaxAdActivityRows must be above 0.");
        }
        // " Postgres " becomes "postgres", so the comparisons below can be exact; the invariant
        // culture keeps the result the same on every machine.
        settings.Store = settings.Store.Trim().ToLowerInvariant();
        if (settings.Store is not (StoreRegistration.Sqlite or StoreRegistration.Postgres))
        {
            throw new InvalidOperationException($"Backend:Store must be {StoreRegistration.Sqlite} or {StoreRegistration.Postgres}, not '{settings.Store}'.");
        }
        if (settings.Store == StoreRegistration.Postgres && string.IsNullOrWhiteSpace(settings.ConnectionString))
        {
            throw new InvalidOperationException("Backend:Store=postgres needs Backend:ConnectionString (or the environment variable Backend__ConnectionString).");
        }
        // The "or" joins the two patterns after "is": 1 and 64 writers pass, 0 and 65 are refused.
        if (settings.RetentionDays < 0 || settings.StoreWriters is < 1 or > 64)
        {
            throw new InvalidOperationException("Backend:RetentionDays must be 0 (keep everything) or more, and Backend:StoreWriters 1 to 64.");
        }
        // Body limits of 8, 20 and 1 give 20 here, so a memory budget of 39 is refused and 40
        // passes.
        var largestBody = Math.Max(settings.MaxUploadBytes, Math.Max(settings.MaxTrafficBytes, settings.MaxAdRequestBytes));
        if (settings.MaxBodyMemoryBytes < 2 * largestBody)
        {
            // large bodies have half of it, and the largest must fit there
            throw new InvalidOperationException(
                $"Backend:MaxBodyMemoryBytes must be at least twice the largest body limit ({2 * largestBody}).");
        }
        if (settings.BodyWaitSeconds <= 0 || settings.BodyReadSeconds <= 0)
        {
            throw new InvalidOperationException("Backend:BodyWaitSeconds and Backend:BodyReadSeconds must be above 0.");
        }
        if (settings.DashboardRefreshMs < 100)
        {
            throw new InvalidOperationException("Backend:DashboardRefreshMs must be at least 100.");
        }
        // LoadFaults hands SlowDelayMs to the fault parser, so a negative delay is stopped here,
        // before any fault is read.
        if (settings.SlowDelayMs < 0 || settings.HangLimitSeconds <= 0)
        {
            throw new InvalidOperationException("Backend:SlowDelayMs must be 0 or more and Backend:HangLimitSeconds above 0.");
        }
        return settings;
    }

    /// <summary>
    /// Gives the address without a trailing slash, so a path can be appended with its own: a path
    /// of /backend/ comes back as /backend. Blank stays blank and means that none was set.
    /// </summary>
    private static string PublicBase(string text)
    {
        if (text.Length == 0)
        {
            return "";
        }
        // A query or fragment would be cut off silently by GetLeftPart below, so it is refused
        // instead. Uri lower-cases the scheme, so HTTPS in capitals passes.
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https")
            || uri.Query.Length > 0 || uri.Fragment.Length > 0 || uri.UserInfo.Length > 0)
        {
            throw new InvalidOperationException($"Backend:PublicBaseUrl must be an http or https address such as https://ads.example.com, not '{text}'.");
        }
        return uri.GetLeftPart(UriPartial.Path).TrimEnd('/');
    }

    /// <summary>
    /// Invalid catalogue data comes out as the same exception type as a bad setting, with its
    /// message kept and the first exception inside.
    /// </summary>
    public static Catalogue LoadCatalogue(BackendSettings settings)
    {
        try
        {
            return Catalogue.Load(settings.Catalogue);
        }
        catch (InvalidDataException e)
        {
            throw new InvalidOperationException(e.Message, e);
        }
    }

    /// <summary>
    /// Starts from a new board and sets one mode per configured entry, so an empty Faults setting
    /// leaves the board as constructed.
    /// </summary>
    public static FaultBoard LoadFaults(BackendSettings settings)
    {
        var board = new FaultBoard();
        foreach (var (target, text) in settings.Faults)
        {
            // The name check on the section does not look inside dictionaries, so a misspelt
            // endpoint is caught here.
            if (!FaultTarget.IsKnown(target))
            {
                throw new InvalidOperationException(
                    $"Backend:Faults:{target} names no endpoint; the names are {string.Join(", ", FaultTarget.All)}.");
            }
            if (!FaultMode.TryParse(text, settings.SlowDelayMs, out var mode))
            {
                throw new InvalidOperationException($"Backend:Faults:{target} must be {FaultMode.Grammar}, not '{text}'.");
            }
            board.Set(target, mode);
        }
        return board;
    }

    /// <summary>
    /// Seeds from the copy shipped beside the program; a disk or permission failure, such as a
    /// folder that cannot be written, is reported with the path it concerns.
    /// </summary>
    public static RemoteValuesFile LoadRemoteValues(BackendSettings settings)
    {
        var file = new RemoteValuesFile(settings.RemoteValuesFile);
        try
        {
            file.SeedFrom(Path.Combine(AppContext.BaseDirectory, "RemoteValues", "remote-values.json"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidOperationException($"The remote values file {file.Path} cannot be created: {e.Message}", e);
        }
        return file;
    }
}

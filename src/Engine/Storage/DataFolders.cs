namespace Engine.Storage;

/// <summary>
/// Where the app's files live in this run: the writable persistent data folder and the
/// folder of read-only files shipped with the app. The latter may be a URL ("file:///…",
/// "http://…"), as on platforms whose shipped files are reachable only that way.
/// </summary>
public sealed class DataFolders
{
    private string persistentFolder = "";

    public DataFolders(string persistentFolder, string builtInFolder)
    {
        PersistentFolder = persistentFolder;
        BuiltInFolder = builtInFolder;
    }

    /// <summary>The writable folder; created when set if it does not exist (IOException when that cannot be done).</summary>
    public string PersistentFolder
    {
        get => persistentFolder;
        set
        {
            ArgumentException.ThrowIfNullOrEmpty(value);
            var full = Path.GetFullPath(value);
            try
            {
                Directory.CreateDirectory(full);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new IOException($"the data folder {full} cannot be used: {e.Message}", e);
            }
            persistentFolder = full;
        }
    }

    public string BuiltInFolder { get; set; }

    public static bool IsUrl(string location) => location.Contains("://", StringComparison.Ordinal);

    /// <summary>Joins a folder and a name: with "/" when the folder is a URL, else as a file path.</summary>
    public static string Combine(string folder, string name)
    {
        ArgumentNullException.ThrowIfNull(folder);
        ArgumentNullException.ThrowIfNull(name);
        if (!IsUrl(folder)) return Path.Combine(folder, name);
        if (name.Length == 0) return folder;
        var tail = name.TrimStart('/');
        return folder.EndsWith('/') ? folder + tail : folder + "/" + tail;
    }
}

namespace Engine.Video;

/// <summary>
/// Turns a player's url (a local path, or a file:// URL) into the input name given to the media
/// tools. The name always carries the "file:" protocol, so a file name holding a colon or
/// starting with a dash is read as a file and never as another protocol or an option.
/// </summary>
internal static class VideoSource
{
    public static bool TryResolve(string? url, out string path, out string error)
    {
        path = "";
        error = "";
        if (string.IsNullOrWhiteSpace(url))
        {
            error = "no url is set";
            return false;
        }
        var text = url.Trim();
        if (text.StartsWith("file://", StringComparison.OrdinalIgnoreCase))
        {
            if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || !uri.IsFile)
            {
                error = "not a valid file URL";
                return false;
            }
            text = uri.LocalPath;
        }
        else if (text.Contains("://", StringComparison.Ordinal))
        {
            error = "only local files can be played";
            return false;
        }
        try
        {
            path = Path.GetFullPath(text);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            error = "not a valid file path";
            return false;
        }
        if (Directory.Exists(path))
        {
            error = "the path is a folder";
            return false;
        }
        if (!File.Exists(path))
        {
            error = "file not found";
            return false;
        }
        // a FIFO would hold the probe until something writes to it, and a device never ends
        if (!Storage.FileEntry.IsRegularFile(path))
        {
            error = "it is " + Storage.FileEntry.Describe(Storage.FileEntry.KindOf(path));
            return false;
        }
        return true;
    }

    /// <summary>The input argument for ffmpeg and ffprobe.</summary>
    public static string InputName(string fullPath) => "file:" + fullPath;
}

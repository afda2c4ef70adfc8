using Engine.Core;
using Engine.Images;
using Engine.Json;
using Engine.Rendering;
using Engine.Sequences;
using Engine.Storage;
using Engine.Threading;
using Engine.Web;

namespace PevoSdk;

/// <summary>
/// Fetches the cross-promotion ad's description and its three media files, keeping the media in a
/// small cache under the persistent data folder. Each fetch is a sequence that reports through one
/// of its two callbacks; it holds no state between calls.
/// </summary>
/// <remarks>
/// The fetches reach the device (network, folders, app facts) through the world of the live
/// <see cref="PevoAds"/> instance, which runs them; without one they end without a callback.
/// </remarks>
public static class AdCoreUtility
{
    /// <summary>The ad endpoint's path; the scheme and host are the SDK's server (<see cref="ServerAddresses"/>).</summary>
    public const string AD_PATH = "/api/PevoAds/GetAd";
    public const string ICONS_PATH = "/PevoAds/Icons";
    public const string CARDS_PATH = "/PevoAds/EndCards";
    public const string VIDEOS_PATH = "/PevoAds/Videos";

    // a new download makes room once a folder holds this many files
    private const int CacheFiles = 3;

    private sealed record MediaKind(string Folder, string What, string OfflineMessage, string NotFoundMessage);

    private static readonly MediaKind Icons = new(ICONS_PATH, "icon",
        "No internet connection to load icon.", "Failed to load ad's icon.");

    private static readonly MediaKind Cards = new(CARDS_PATH, "end card",
        "No internet connection to retrieve endCard.", "Card not found.");

    private static readonly MediaKind Videos = new(VIDEOS_PATH, "video",
        "No internet connection to ping video.", "Video not found.");

    /// <summary>The maker's ad endpoint: the configured server followed by <see cref="AD_PATH"/>.</summary>
    public static string URI => SdkWorld() is { } world ? Endpoint(world) : ServerAddresses.DefaultServer + AD_PATH;

    public static IEnumerator<Wait> LoadAd(float delay, Action<AdData>? success, Action? failure)
    {
        // unreferenced assets need no release here: the collector takes them
        yield return Wait.RealSeconds(delay);
        var world = SdkWorld();
        if (world is null) yield break;
        if (!world.Network.IsReachable)
        {
            ConsoleLog("No internet connection to load ad.");
            failure?.Invoke();
            yield break;
        }

        var settings = Settings(world);
        var request = WebRequest.PostForm(Endpoint(world),
        [
            new("BundleId", world.App.PackageId),
            new("Language", world.App.SystemLanguage),
        ]);
        request.MaxResponseBytes = settings.MaxAnswerBytes;
        world.Send(request);
        try
        {
            yield return Wait.For(request);
        }
        finally
        {
            // a sequence stopped while waiting lets go of its request
            if (!request.IsDone) request.Abort();
        }

        try
        {
            if (!string.IsNullOrEmpty(request.Error))
            {
                ConsoleLog("Error: " + request.Error);
                failure?.Invoke();
            }
            else
            {
                var text = request.Text;
                var ad = text.Length == 0 || text == "null" ? null : JsonForm.FromJson<AdData>(text);
                if (ad is null) failure?.Invoke();
                else success?.Invoke(ad);
            }
        }
        catch (Exception e)
        {
            ConsoleLog("Error handling ad's json. Error: " + Describe(e));
            failure?.Invoke();
        }
    }

    public static IEnumerator<Wait> LoadIcon(string? url, Action<Sprite>? success, Action? failure) =>
        LoadMedia(url, Icons, success, failure);

    public static IEnumerator<Wait> LoadCard(string? url, Action<string>? success, Action? failure) =>
        LoadMedia(url, Cards, success, failure);

    public static IEnumerator<Wait> LoadVideo(string? url, Action<string>? success, Action? failure) =>
        LoadMedia(url, Videos, success, failure);

    public static void ConsoleLog(string message) => SdkWorld()?.Console.Info("[PevoAds] " + message);

    /// <summary>
    /// The cache file of a media URL: its last "/" piece, verbatim, in the kind's folder. None for a
    /// piece that names no file of its own there ("", ".", "..", or anything that would land elsewhere).
    /// </summary>
    public static string? CachePath(string persistentFolder, string folder, string url)
    {
        var name = url[(url.LastIndexOf('/') + 1)..];
        if (name.Length == 0 || name == "." || name == ".." || name.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0) return null;
        var dir = persistentFolder + folder;
        var path = dir + "/" + name;
        try
        {
            var full = Path.GetFullPath(path);
            if (!string.Equals(Path.GetDirectoryName(full), Path.GetFullPath(dir), StringComparison.Ordinal)) return null;
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return null;
        }
        return path;
    }

    /// <summary>Only absolute http and https links are fetched or opened.</summary>
    public static bool IsWebLink(string? url) =>
        url is not null
        && url.Contains("://", StringComparison.Ordinal)
        && Uri.TryCreate(url, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    // icons are handed over as sprites, end cards and videos as the path of their cached file
    private static IEnumerator<Wait> LoadMedia<T>(string? url, MediaKind kind, Action<T>? success, Action? failure)
    {
        var world = SdkWorld();
        if (world is null) yield break;
        if (string.IsNullOrEmpty(url))
        {
            ConsoleLog($"The ad names no {kind.What} file.");
            failure?.Invoke();
            yield break;
        }
        if (!IsWebLink(url))
        {
            ConsoleLog($"Refused the {kind.What} link \"{url}\": only http and https links are fetched.");
            failure?.Invoke();
            yield break;
        }
        var path = CachePath(world.Folders.PersistentFolder, kind.Folder, url);
        if (path is null)
        {
            ConsoleLog($"The {kind.What} link \"{url}\" names no file that can be cached.");
            failure?.Invoke();
            yield break;
        }
        var isIcon = ReferenceEquals(kind, Icons);
        var maxBytes = Settings(world).MaxMediaBytes;

        if (FileEntry.KindOf(path) != EntryKind.Missing)
        {
            // a cached file that cannot be used is fetched again instead of failing every time; a FIFO
            // or a device in its place is never opened (a player or a reader would wait on it for ever)
            string? problem = null;
            if (!FileEntry.IsRegularFile(path)) problem = "it is " + FileEntry.Describe(FileEntry.KindOf(path));
            else
            {
                // reading and hashing a large file is done beside the frames
                var persistent = world.Folders.PersistentFolder;
                var checking = Task.Run(() => MediaIndex.Problem(persistent, path));
                world.TrackOutsideWork(checking);
                yield return Wait.Until(() => checking.IsCompleted);
                problem = checking.TryGetResult(out var found) ? found : "it could not be checked";
            }
            if (problem is null && isIcon)
            {
                if (!TextFile.TryReadBytes(path, maxBytes, out var cachedBytes, out var why)) problem = why;
                else
                {
                    var decoding = DecodeIcon(world, cachedBytes, path);
                    yield return Wait.Until(() => decoding.IsCompleted);
                    if (decoding.TryGetResult(out var decoded) && decoded.Sprite is { } sprite)
                    {
                        success?.Invoke((T)(object)sprite);
                        yield break;
                    }
                    problem = decoded.Problem ?? "it could not be decoded";
                }
            }
            else if (problem is null)
            {
                success?.Invoke((T)(object)path);
                yield break;
            }
            ConsoleLog($"The cached {kind.What} {Path.GetFileName(path)} cannot be used ({problem}); it is fetched again.");
            TryDelete(path);
        }

        if (!world.Network.IsReachable)
        {
            ConsoleLog(kind.OfflineMessage);
            failure?.Invoke();
            yield break;
        }

        var request = WebRequest.Get(url);
        request.MaxResponseBytes = maxBytes;
        world.Send(request);
        try
        {
            yield return Wait.For(request);
        }
        finally
        {
            if (!request.IsDone) request.Abort();
        }

        if (!string.IsNullOrEmpty(request.Error))
        {
            ConsoleLog(kind.NotFoundMessage);
            if (BoundedBody.IsTooLarge(request.Error)) ConsoleLog($"The {kind.What} was refused: {request.Error}.");
            failure?.Invoke();
            yield break;
        }

        if (isIcon)
        {
            // decoding can take a while (a large picture): it runs beside the frames
            var decoding = DecodeIcon(world, request.Bytes, path);
            yield return Wait.Until(() => decoding.IsCompleted);
            // the icon's whole handling is guarded, its success callback included
            try
            {
                if (!decoding.TryGetResult(out var decoded) || decoded.Sprite is not { } sprite)
                    throw new InvalidDataException(decoding.TryGetResult(out var d) ? d.Problem : "it could not be decoded");
                Store(world, kind, path, request.Bytes);
                success?.Invoke((T)(object)sprite);
            }
            catch (Exception e)
            {
                ConsoleLog("Error trying to parse icon.");
                if (e is InvalidDataException) ConsoleLog($"The icon {Path.GetFileName(path)}: {e.Message}.");
                failure?.Invoke();
            }
            yield break;
        }

        try
        {
            Store(world, kind, path, request.Bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ConsoleLog($"The {kind.What} could not be cached: {e.Message}");
            failure?.Invoke();
            yield break;
        }
        success?.Invoke((T)(object)path);
    }

    private readonly record struct DecodedIcon(Sprite? Sprite, string? Problem);

    // noted as outside work, so a headless run that lets it finish between frames sees it on the same frame every time
    private static Task<DecodedIcon> DecodeIcon(World world, byte[] bytes, string path)
    {
        var name = Path.GetFileName(path);
        var decoding = Task.Run(() => ImageDecoder.TryDecodeSprite(bytes, null, out var sprite, out var why, name)
            ? new DecodedIcon(sprite, null)
            : new DecodedIcon(null, why));
        world.TrackOutsideWork(decoding);
        return decoding;
    }

    /// <summary>Removes a cached file its player could not play, so the next attempt downloads it again.</summary>
    internal static void RemoveCached(string path)
    {
        if (FileEntry.KindOf(path) == EntryKind.Missing) return;
        ConsoleLog($"The cached file {Path.GetFileName(path)} cannot be played; it is removed.");
        TryDelete(path);
    }

    /// <summary>Makes room in the kind's folder, then writes the file whole.</summary>
    private static void Store(World world, MediaKind kind, string path, byte[] bytes)
    {
        var folder = world.Folders.PersistentFolder + kind.Folder;
        if (!Directory.Exists(folder)) Directory.CreateDirectory(folder);
        else
        {
            var files = Directory.GetFiles(folder, "*", SearchOption.TopDirectoryOnly);
            if (files.Length >= CacheFiles) File.Delete(files[world.Random.Range(0, files.Length)]);
        }
        AtomicFile.WriteAllBytes(path, bytes);
        MediaIndex.Record(world.Folders.PersistentFolder, path, bytes);
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ConsoleLog($"The cached file {Path.GetFileName(path)} could not be removed: {e.Message}");
        }
    }

    private static World? SdkWorld() =>
        PevoAds.instance.LiveOrNone()?.Owner.World ?? PevoCore.instance.LiveOrNone()?.Owner.World;

    private static PevoAdsSettings Settings(World? world) => world?.GetService<PevoAdsSettings>() ?? PevoAdsSettings.Default;

    private static string Endpoint(World world) =>
        (Settings(world).ServerUrl?.TrimEnd('/') ?? ServerAddresses.Of(world).Server) + AD_PATH;

    // what went wrong, on one line; a stack trace with the build's source paths is no message for a console
    private static string Describe(Exception e) => e.GetType().Name + ": " + e.Message;
}

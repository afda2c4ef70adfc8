using System.Globalization;
using System.Runtime.InteropServices;
using Engine.Storage;

namespace Engine.Device;

/// <summary>Facts about the app and the device it runs on, as the app reports them.</summary>
public sealed class AppFacts
{
    public const string DeviceIdFileName = "deviceId.txt";
    private const int MaxDeviceIdLength = 128;

    private readonly string persistentFolder;
    private readonly Action<string>? logError;
    private readonly object deviceIdGate = new();
    private string? deviceId;

    public AppFacts(string productName, string version, string packageId, string persistentFolder,
        Action<string>? logError = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(persistentFolder);
        ProductName = productName ?? "";
        Version = version ?? "";
        PackageId = packageId ?? "";
        this.persistentFolder = persistentFolder;
        this.logError = logError;
    }

    public string ProductName { get; }

    public string Version { get; }

    public string PackageId { get; }

    /// <summary>The culture the language is read from; the thread's current culture when null.</summary>
    public CultureInfo? Culture { get; set; }

    public string SystemLanguage => LanguageNames.For(Culture ?? CultureInfo.CurrentCulture);

    public string OperatingSystem => RuntimeInformation.OSDescription;

    /// <summary>
    /// A unique id made on first use and kept in the persistent data folder, so it stays
    /// the same across runs for one data folder.
    /// </summary>
    public string DeviceId
    {
        get
        {
            // a worker may be reading the stored id ahead of its first use: one id, made at most once
            lock (deviceIdGate) return deviceId ??= LoadOrCreateDeviceId();
        }
    }

    /// <summary>
    /// Reads an id kept by an earlier run ahead of its first use, so the thread that asks for <see cref="DeviceId"/>
    /// later does not wait for the disk. Never makes, moves or reports anything: a missing or unusable file is left to
    /// <see cref="DeviceId"/>.
    /// </summary>
    public void LoadStoredDeviceId()
    {
        lock (deviceIdGate)
        {
            if (deviceId is not null) return;
            var path = Path.Combine(persistentFolder, DeviceIdFileName);
            if (FileEntry.KindOf(path) == EntryKind.RegularFile && TextFile.TryRead(path, out var text, out _) && IsUsable(text.Trim()))
                deviceId = text.Trim();
        }
    }

    private string LoadOrCreateDeviceId()
    {
        var path = Path.Combine(persistentFolder, DeviceIdFileName);
        if (FileEntry.KindOf(path) != EntryKind.Missing)
        {
            // the engine's one reader: a FIFO or a device in the file's place is refused, not waited on
            if (!TextFile.TryRead(path, out var text, out var problem))
            {
                logError?.Invoke($"Device id file {path} could not be read ({problem}); making a new id.");
            }
            else
            {
                var stored = text.Trim();
                if (IsUsable(stored)) return stored;
                try
                {
                    var aside = AtomicFile.MoveAside(path, "corrupt");
                    logError?.Invoke($"Device id file {path} held no usable id; set aside as {aside}, making a new id.");
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    logError?.Invoke($"Device id file {path} held no usable id and could not be set aside ({e.Message}); making a new id.");
                }
            }
        }

        var id = Guid.NewGuid().ToString("N");
        if (!AtomicFile.TryWriteAllText(path, id, out var error))
        {
            logError?.Invoke($"Device id could not be stored in {path} ({error}); it holds for this run only.");
        }
        return id;
    }

    private static bool IsUsable(string id) =>
        id.Length is > 0 and <= MaxDeviceIdLength && id.All(c => !char.IsControl(c) && !char.IsWhiteSpace(c));
}

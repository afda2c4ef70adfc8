using Engine.Core;
using Engine.Video;
using Raylib_cs;

namespace Engine.Audio;

/// <summary>
/// Short sound clips from the assets folder, by path ("Sounds/crack" is Sounds/crack.wav), played
/// on the process's audio device. Without a device nothing is heard, but a clip that exists still
/// counts as played, so a headless run can tell what would have sounded. A missing clip is
/// reported once and then stays silent. The world's service of this type; disposing the world
/// unloads the clips.
/// </summary>
public sealed class SoundBank : IDisposable
{
    private readonly World world;
    private readonly Func<bool> deviceAvailable;
    private readonly Dictionary<string, Clip?> clips = new(StringComparer.Ordinal);
    private bool disposed;

    public SoundBank(World world) : this(world, () => RaylibSoundDevice.Instance.IsAvailable) { }

    internal SoundBank(World world, Func<bool> deviceAvailable)
    {
        this.world = world;
        this.deviceAvailable = deviceAvailable;
    }

    /// <summary>While set, nothing plays and nothing is counted.</summary>
    public bool Muted { get; set; }

    /// <summary>Plays of clips that exist, heard or not.</summary>
    public int PlayCount { get; private set; }

    /// <summary>The path of the last clip counted as played; none before the first.</summary>
    public string? LastPlayed { get; private set; }

    /// <summary>The world's bank, made on first use.</summary>
    public static SoundBank Of(World world)
    {
        var bank = world.GetService<SoundBank>();
        if (bank is null)
        {
            bank = new SoundBank(world);
            world.SetService(bank);
        }
        return bank;
    }

    /// <summary>
    /// Plays the clip at <paramref name="path"/> at a volume (0 to 1) and a pitch (1 is as recorded);
    /// false when muted or the clip is missing.
    /// </summary>
    public bool Play(string path, float volume = 1f, float pitch = 1f)
    {
        if (Muted || disposed) return false;
        var clip = Find(path);
        if (clip is null) return false;
        PlayCount++;
        LastPlayed = path;
        if (clip.Sound is { } sound)
        {
            Raylib.SetSoundVolume(sound, Math.Clamp(volume, 0f, 1f));
            Raylib.SetSoundPitch(sound, Math.Max(pitch, 0.01f));
            Raylib.PlaySound(sound);
        }
        return true;
    }

    private Clip? Find(string path)
    {
        if (clips.TryGetValue(path, out var known)) return known;
        var clip = Load(path);
        clips[path] = clip;
        return clip;
    }

    private Clip? Load(string path)
    {
        var folder = world.Resources.AssetsFolder;
        var file = folder is null ? null : Path.Combine(folder, path + ".wav");
        if (file is null || !File.Exists(file))
        {
            world.Console.Warning($"sound '{path}' not found");
            return null;
        }
        if (!deviceAvailable()) return new Clip(null);
        var sound = Raylib.LoadSound(file);
        if (!Raylib.IsSoundValid(sound))
        {
            world.Console.Warning($"sound '{path}' could not be loaded from {file}");
            return null;
        }
        return new Clip(sound);
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        foreach (var clip in clips.Values)
            if (clip?.Sound is { } sound) Raylib.UnloadSound(sound);
        clips.Clear();
    }

    /// <summary>A clip that exists; without a device it has no sound loaded.</summary>
    private sealed record Clip(Sound? Sound);
}

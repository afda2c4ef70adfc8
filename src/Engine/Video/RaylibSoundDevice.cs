using Raylib_cs;

namespace Engine.Video;

/// <summary>
/// Video sound through the window library's audio. The device is opened once per process; where
/// it cannot be opened, sound is skipped for the rest of the run without further tries.
/// </summary>
internal sealed class RaylibSoundDevice : ISoundDevice
{
    public static readonly RaylibSoundDevice Instance = new();

    private readonly object gate = new();
    private bool tried;
    private bool ready;

    private RaylibSoundDevice() { }

    public bool IsAvailable
    {
        get
        {
            lock (gate)
            {
                if (tried) return ready;
                tried = true;
                // opening no device at all floods the error stream with the sound system's complaints
                if (!HasSoundSystem()) return ready = false;
                try
                {
                    if (!Raylib.IsAudioDeviceReady()) Raylib.InitAudioDevice();
                    ready = Raylib.IsAudioDeviceReady();
                }
                catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
                {
                    ready = false;
                }
                return ready;
            }
        }
    }

    public ISoundOutput? Open(string wavPath)
    {
        if (!IsAvailable) return null;
        var music = Raylib.LoadMusicStream(wavPath);
        if (!Raylib.IsMusicValid(music)) return null;
        music.Looping = false;
        return new Output(music);
    }

    /// <summary>On Linux: sound hardware, or a sound server to talk to.</summary>
    private static bool HasSoundSystem()
    {
        if (!OperatingSystem.IsLinux()) return true;
        try
        {
            if (Directory.Exists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd").Any()) return true;
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (string.IsNullOrEmpty(runtime)) return false;
        return File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0"));
    }

    private sealed class Output(Music music) : ISoundOutput
    {
        private bool disposed;

        public double Length => Raylib.GetMusicTimeLength(music);

        public double Position => Raylib.GetMusicTimePlayed(music);

        public void Play(double seconds)
        {
            if (!Raylib.IsMusicStreamPlaying(music)) Raylib.PlayMusicStream(music);
            Raylib.SeekMusicStream(music, (float)Math.Max(0, seconds));
        }

        public void Pause() => Raylib.PauseMusicStream(music);

        public void SetVolume(float volume) => Raylib.SetMusicVolume(music, volume);

        public void Update() => Raylib.UpdateMusicStream(music);

        public void Dispose()
        {
            if (disposed) return;
            disposed = true;
            Raylib.StopMusicStream(music);
            Raylib.UnloadMusicStream(music);
        }
    }
}

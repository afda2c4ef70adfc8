namespace Engine.Video;

/// <summary>One sound file opened on the audio device, played under the video's control.</summary>
internal interface ISoundOutput : IDisposable
{
    /// <summary>Seconds of sound in the file.</summary>
    double Length { get; }

    /// <summary>Seconds played from the start of the file.</summary>
    double Position { get; }

    /// <summary>Plays from <paramref name="seconds"/> (also a seek while playing).</summary>
    void Play(double seconds);

    void Pause();

    void SetVolume(float volume);

    /// <summary>Feeds the device; called once per frame.</summary>
    void Update();
}

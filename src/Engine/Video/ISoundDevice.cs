namespace Engine.Video;

/// <summary>The place video sound goes: the process's audio device, or a stand-in in tests.</summary>
internal interface ISoundDevice
{
    /// <summary>Opens the device on first use; false where there is none (a server, CI).</summary>
    bool IsAvailable { get; }

    /// <summary>Opens a WAV file for playing; null when it cannot be read.</summary>
    ISoundOutput? Open(string wavPath);
}

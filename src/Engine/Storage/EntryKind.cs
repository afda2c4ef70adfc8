namespace Engine.Storage;

/// <summary>What a path names, as far as reading or writing it whole goes.</summary>
public enum EntryKind
{
    Missing,
    RegularFile,
    Folder,
    /// <summary>A FIFO, a socket or a device: reading one may never end or never stop.</summary>
    Special,
}

namespace Platform.Common;

public enum JournalKind
{
    /// <summary>The SDK code called the stand-in.</summary>
    Call,

    /// <summary>The stand-in delivered an event or callback.</summary>
    Event,
}

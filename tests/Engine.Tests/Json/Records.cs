/*
 * Holds the records that the JSON tests write and read, shaped to cover the cases where the form
 * could differ: a missing default constructor, inheritance, a struct, an enum, nested lists and
 * members that must stay out of the text. Field names and their order appear literally in the
 * expected texts, so renaming or moving a field changes test results.
 */
namespace Engine.Tests.Json;

// Plain records in the shapes the app persists and sends; they belong to the tests only.

public enum Tint
{
    Red,
    Green,
    /// <summary>
    /// The gap makes the value differ from the position, so a 7 in the text shows that the number
    /// itself is written.
    /// </summary>
    Blue = 7,
}

public sealed class PlayerRecord
{
    public bool firstOpen;
    public bool isTutorialCompleted;
    public int openCount;
    public bool muteSFX;
    /// <summary>
    /// Reading runs no constructor here and so no initialisers either: text without this member
    /// gives false, and a missing level gives 0.
    /// </summary>
    public bool vibrateOn = true;
    public bool isRateUs;
    public string version = "1.0";
    public int level = 1;

    // only a constructor with arguments, like the saved player record
    public PlayerRecord(bool firstOpen, bool isTutorialCompleted, int openCount, string version, bool vibrateOn,
        bool isRateUs, int level)
    {
        // There is no argument for muteSFX, so it is false in a newly built record.
        this.firstOpen = firstOpen;
        this.isTutorialCompleted = isTutorialCompleted;
        this.openCount = openCount;
        this.version = version;
        this.vibrateOn = vibrateOn;
        this.isRateUs = isRateUs;
        this.level = level;
    }
}

public sealed class EventRecord
{
    public string? AppVersion;
    public string? BundleId;
    public string? EventTime;
    public string? GameEventName;
    public string? GameEventValue;
    public string? TrackerUserIDFA;
    public string? TrackerUserIDFV;
    public string? TrackerUserPlatform;
    public string? Location;
}

public sealed class EventBundle
{
    public List<EventRecord>? GameEventList;
    public string? TimeOfSend;
}

public sealed class Collections
{
    public string? EventBundle;
    public string? DynamicEventBundle;
    public string? RevenueEventBundle;
}

public sealed class Mixed
{
    /// <summary>
    /// The static field, the constant, the private field and the two properties must not show up in
    /// the text; only public instance fields do.
    /// </summary>
    public static int Shared = 5;
    public const int Fixed = 3;
    private int hidden = 9;

    public string Zeta = "z";
    public int Alpha = 1;
    public int[]? Numbers;
    public float Ratio = 0.1f;
    public double Latitude = 41.0082;
    public Tint Tint = Tint.Blue;
    public EventRecord? Nested;

    public int Property { get; set; } = 42;

    public int Hidden => hidden;
}

public class BaseRecord
{
    public int baseFirst = 1;
    public string? baseSecond;
}

public sealed class DerivedRecord : BaseRecord
{
    public int own = 2;
}

public struct Point
{
    public int x;
    public int y;
}

public sealed class WithStruct
{
    public Point at;
    /// <summary>
    /// Declared as an interface, so the reader has to choose a list type itself.
    /// </summary>
    public IReadOnlyList<string>? tags;
}

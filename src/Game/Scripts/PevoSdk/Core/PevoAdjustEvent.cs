namespace PevoSdk;

/// <summary>One row of <see cref="ConfigData.adjustEvents"/>: an event name and its attribution token.</summary>
public class PevoAdjustEvent
{
    public string Key = "";
    public string Value = "";
}

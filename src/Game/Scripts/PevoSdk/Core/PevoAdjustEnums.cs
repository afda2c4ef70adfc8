namespace PevoSdk;

/// <summary>The attribution events the SDK sends; a member's name is its key in <see cref="ConfigData.adjustEvents"/>.</summary>
public enum PevoAdjustEnums
{
    inter_impression = 0,
    rw_impression = 1,
    lvl_completed = 2,
}

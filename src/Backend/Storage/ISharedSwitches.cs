namespace Backend.Storage;

/// <summary>
/// Switches every instance of the service sees, kept in a store that several instances share: the fault switches set
/// while the service runs. A switch has a mode text and, optionally, how many more requests it applies to.
/// </summary>
public interface ISharedSwitches
{
    void Set(string target, string mode, int? remaining);

    void Clear(string target);

    void ClearAll();

    /// <summary>The switch's mode for one request, if one is set; a counted switch is used up by it, whichever instance asks.</summary>
    string? Take(string target);

    IReadOnlyDictionary<string, (string Mode, int? Remaining)> All();
}

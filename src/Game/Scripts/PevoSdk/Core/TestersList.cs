namespace PevoSdk;

/// <summary>
/// The advertising identifiers of testers' devices, shipped as the data asset "Pevo/TestersList";
/// a device whose identifier is listed (exactly as written) gets the debugger.
/// </summary>
public class TestersList
{
    public List<string> advertisingIds = new();
}

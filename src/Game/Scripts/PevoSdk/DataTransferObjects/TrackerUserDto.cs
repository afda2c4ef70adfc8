namespace PevoSdk.DataTransferObjects;

/// <summary>
/// The device as the tracker describes it. Kept in memory only: records copy its device fields,
/// so the id and the e-mail never reach a file or the server.
/// </summary>
public class TrackerUserDto
{
    public int TrackerUserId;
    public string IDFA = "";
    public string IDFV = "";
    public string UserEmail = "";
    public string Platform = "";
}

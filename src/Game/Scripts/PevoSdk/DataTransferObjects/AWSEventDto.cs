namespace PevoSdk.DataTransferObjects;

/// <summary>One game event as the tracker stores and sends it. Field order is the wire format.</summary>
public class AWSEventDto
{
    public string AppVersion = "";
    public string BundleId = "";
    public string EventTime = "";
    public string GameEventName = "";
    public string GameEventValue = "";
    public string TrackerUserIDFA = "";
    public string TrackerUserIDFV = "";
    public string TrackerUserPlatform = "";
    public string Location = "";
}

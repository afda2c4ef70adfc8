namespace PevoSdk.DataTransferObjects;

/// <summary>One ad-revenue event as the tracker stores and sends it. Field order is the wire format.</summary>
public class AWSRevenueEventDto
{
    public string AppVersion = "";
    public string BundleId = "";
    public string EventTime = "";
    public string NetworkName = "";
    public string Placement = "";
    public string Revenue = "";
    public string TrackerUserIDFA = "";
    public string TrackerUserIDFV = "";
    public string TrackerUserPlatform = "";
    public string Location = "";
}

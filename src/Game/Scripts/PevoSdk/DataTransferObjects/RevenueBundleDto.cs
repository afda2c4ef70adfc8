namespace PevoSdk.DataTransferObjects;

/// <summary>The content of "RevenueBundle.txt"; <see cref="TimeOfSend"/> is set only in the copy that is uploaded.</summary>
public class RevenueBundleDto
{
    public List<AWSRevenueEventDto>? RevenueEventList;
    public string TimeOfSend = "";
}

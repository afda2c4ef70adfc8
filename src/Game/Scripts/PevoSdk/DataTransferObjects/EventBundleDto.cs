namespace PevoSdk.DataTransferObjects;

/// <summary>The content of "EventBundle.txt"; <see cref="TimeOfSend"/> is set only in the copy that is uploaded.</summary>
public class EventBundleDto
{
    public List<AWSEventDto>? GameEventList;
    public string TimeOfSend = "";
}

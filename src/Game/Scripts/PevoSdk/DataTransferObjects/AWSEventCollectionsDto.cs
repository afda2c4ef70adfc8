namespace PevoSdk.DataTransferObjects;

/// <summary>The upload body: each bundle travels as its own JSON text inside a string field.</summary>
public class AWSEventCollectionsDto
{
    public string EventBundle = "";
    public string DynamicEventBundle = "";
    public string RevenueEventBundle = "";
}

namespace PevoSdk;

/// <summary>One cross-promotion ad as the ad endpoint describes it. Members the answer lacks stay absent.</summary>
public class AdData
{
    public string? gameName;
    public string? campaignName;
    public string? icon;
    public string? videoName;
    public string? videoLink;
    public string? endCardName;
    public string? endCardLink;
    public string? clickTrackerURL;
    public string? impressionTrackerURL;
}

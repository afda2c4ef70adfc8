using System.Text.Json.Serialization;

namespace Backend.Ads;

/// <summary>The answer of the ad endpoint: nine strings, in this order.</summary>
public sealed record AdData(
    [property: JsonPropertyName("gameName")] string GameName,
    [property: JsonPropertyName("campaignName")] string CampaignName,
    [property: JsonPropertyName("icon")] string Icon,
    [property: JsonPropertyName("videoName")] string VideoName,
    [property: JsonPropertyName("videoLink")] string VideoLink,
    [property: JsonPropertyName("endCardName")] string EndCardName,
    [property: JsonPropertyName("endCardLink")] string EndCardLink,
    [property: JsonPropertyName("clickTrackerURL")] string ClickTrackerURL,
    [property: JsonPropertyName("impressionTrackerURL")] string ImpressionTrackerURL);

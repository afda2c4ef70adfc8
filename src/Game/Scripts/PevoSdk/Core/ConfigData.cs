namespace PevoSdk;

/// <summary>
/// The SDK's identifiers, keys and switches for one game, shipped as the data asset
/// "Pevo/ConfigData". Fields nothing reads stay: they belong to the asset's form.
/// </summary>
public class ConfigData
{
    public string pevoGamesAppID = "";
    public string publishingApplicationName = "";
    public string bundleId = "";
    public string maxSDK_key = "";
    public string ios_GADapplication_id = "";
    public string ios_inter_id = "";
    public string ios_rw_id = "";
    public string ios_banner_id = "";
    public string ios_game_analytics_key = "";
    public string ios_game_analytics_secret = "";
    public string facebookAppId = "";
    public string android_GADapplication_id = "";
    public string android_inter_id = "";
    public string android_rw_id = "";
    public string android_banner_id = "";
    public string android_game_analytics_key = "";
    public string android_game_analytics_secret = "";
    public string adjustSdkKey = "";
    public string adjustAppSecret = "";
    public List<PevoAdjustEvent> adjustEvents = new();
    public List<string> skAdNetworkIds = new();
    public string googleServicesUrl = "";
    public string googleServicesInfoUrl = "";
    public int reviewStartLevel = 5;
    public int reviewLoopCount = 5;
    public bool manualDisableLoading;
    public bool usePevoTracker;
    public bool usePevoAds;
}

using System.Text;
using TestSupport;

namespace HostileWorld;

/// <summary>
/// What the hostile server answers, path by path: a well-behaved stand-in for every service the
/// game talks to, with some paths replaced by a case's hostile answers.
/// </summary>
internal sealed class Outside
{
    public const string Lookup = "/data/reverse-geocode-client";
    public const string RemoteValues = "/api/RemoteConfig/Values";
    public const string Ads = "/api/PevoAds/GetAd";
    public const string Traffic = "/api/PlatformTraffic";
    public const string Tracker = "/api/PevoEventTracker/EventCollection";

    public const string Germany = """{"latitude":52.52,"longitude":13.405,"countryName":"Germany","countryCode":"DE","city":"Berlin"}""";

    private readonly Dictionary<string, HostileAnswer> answers = new(StringComparer.Ordinal);
    private readonly string promoFolder;

    public Outside(string promoFolder)
    {
        this.promoFolder = promoFolder;
        answers[Lookup] = HostileAnswer.Text(Germany);
        answers[RemoteValues] = HostileAnswer.Text("""{"ads_interval":"30"}""");
        answers[Ads] = HostileAnswer.Text("null");
        answers[Traffic] = HostileAnswer.Text("""{"stored":1}""");
        answers[Tracker] = HostileAnswer.Text("""{"storedEvents":0,"storedRevenue":0,"duplicates":0}""");
    }

    public Outside With(string path, HostileAnswer answer)
    {
        answers[path] = answer;
        return this;
    }

    /// <summary>An ad whose media are served by this server: the shipped promo files unless a name is given another answer.</summary>
    public Outside WithAd(string serverUrl, string icon = "lolly-drop-icon.png", string video = "lolly-drop-main.mp4", string card = "lolly-drop-endcard.mp4") =>
        With(Ads, HostileAnswer.Text($$"""{"gameName":"Lolly Drop","campaignName":"hostile","icon":"{{serverUrl}}/media/{{icon}}","videoName":"main","videoLink":"{{serverUrl}}/media/{{video}}","endCardName":"card","endCardLink":"{{serverUrl}}/media/{{card}}","clickTrackerURL":"{{serverUrl}}/click","impressionTrackerURL":"{{serverUrl}}/impression"}"""));

    public HostileAnswer Answer(string path)
    {
        var bare = path.Split('?')[0];
        if (answers.TryGetValue(bare, out var answer)) return answer;
        if (bare.StartsWith("/media/", StringComparison.Ordinal))
        {
            var file = Path.Combine(promoFolder, Path.GetFileName(bare));
            if (File.Exists(file)) return HostileAnswer.Body(File.ReadAllBytes(file), bare.EndsWith(".png", StringComparison.Ordinal) ? "image/png" : "video/mp4");
        }
        return HostileAnswer.Body(Encoding.UTF8.GetBytes("not here"), "text/plain", code: 404);
    }
}

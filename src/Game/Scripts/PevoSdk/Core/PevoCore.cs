using Engine.Core;
using Engine.Sequences;
using Engine.UI;

namespace PevoSdk;

/// <summary>
/// The SDK's bootstrap component and hub. It sits on the bootstrap scene's root beside
/// <see cref="Advertisements"/> and <see cref="OnAdPanel"/>, survives the change to the game scene
/// and drives the startup: country lookup, mediation set-up, the consent gate, the social platform,
/// the wait for remote values, the cross-promotion service, the tester debugger, then scene 1.
/// Game code tests <see cref="instance"/> before it calls the SDK.
/// </summary>
public partial class PevoCore : Component
{
    public static PevoCore? instance;

    public const string ads_interval = "ads_interval";

    private const string CONFIG_PATH = "Pevo/ConfigData";
    private const string TESTERS_PATH = "Pevo/TestersList";
    private const string GDPR_CARD_PATH = "Pevo/GDPRCard";
    private const string DEBUGGER_PATH = "Pevo/PevoDebugger";

    /// <summary>
    /// However the outside services fail (no server, a lookup that hangs, a mediation SDK that never
    /// answers, all at once), the startup waits no longer than this (real time, from its start) before
    /// the game: only an open consent card, which waits for the player, holds it longer.
    /// </summary>
    internal const double StartupLimitSeconds = 9;

    /// <summary>While online the startup waits at most this long (real time) for the remote values.</summary>
    internal const double RemoteWaitSeconds = 5;

    public UiText? loading;
    public ConfigData? config_data;
    public OnAdPanel? on_ad_panel;
    public Advertisements? ads;
    public LocationDetails? locationDetails;
    public Platform.Review.IStoreReview? androidReviewManager;
    public bool gdpr_consent;
    public Sequence? loadCoroutine;
    public List<string> testersList = new();

    // the consent card while it is open; the gate only gives up waiting while none was asked for
    private SceneObject? consentCard;

    /// <summary>The consent gate stopped waiting for the mediation SDK; a card its late answer asks for waits for the next start.</summary>
    internal bool ConsentGateGaveUp { get; private set; }

    protected override void OnCreated()
    {
        if (!instance.IsLive()) instance = this;
        else Owner.Destroy();
        Owner.SurviveSceneChanges();
        testersList = World.Resources.Load<TestersList>(TESTERS_PATH)?.advertisingIds.ToList() ?? new List<string>();
        config_data = World.Resources.Load<ConfigData>(CONFIG_PATH);
        // without its configuration the SDK still starts, with every switch off and no identifiers
        if (config_data is null)
            Console.Error($"{CONFIG_PATH} could not be loaded: the SDK starts with every switch off and no identifiers.");
        on_ad_panel = Get<OnAdPanel>();
        ads = Get<Advertisements>();
        androidReviewManager = CreateReviewClient();
    }

    // the surviving root going away ends the SDK's run: its static state starts clean for the next
    protected override void OnDestroyed()
    {
        if (ReferenceEquals(instance, this)) SdkLifecycle.ResetAll();
    }

    protected override void OnFirstFrame()
    {
        loadCoroutine = StartSequence(Loading());
        StartSequence(Initialize());
    }

    /// <summary>The startup sequence.</summary>
    public IEnumerator<Wait> Initialize()
    {
        var limit = Clock.RealTime + StartupLimitSeconds;
        yield return Wait.For(StartSequence(LoadLocation()));
        // the scene the startup ends in is prepared beside the loop while the rest of it runs (the
        // consent card waits for the player): its load then takes a short part of its frame
        World.PrepareScene(StartupSettings.SceneOf(World));

        Advertisements.SetIDs(config_data?.maxSDK_key ?? "", config_data?.android_inter_id ?? "",
            config_data?.android_rw_id ?? "", config_data?.android_banner_id ?? "");
        ads?.Initialize(config_data);

        gdpr_consent = World.Preferences.GetInt(Advertisements.GDPR_CONSENT, 0) == 1;
        while (!gdpr_consent && !Advertisements.skipGdpr)
        {
            if (consentCard is null && ReachedDeadline(limit))
            {
                ConsentGateGaveUp = true;
                Console.Warning(NoConsentAnswerLine);
                break;
            }
            yield return Wait.NextFrame;
        }

        Analytics.FacebookInit();

        if (World.Network.IsReachable)
        {
            // time the player spent on the consent card was no fault's: the wait after it is its own
            var remoteDeadline = consentCard is not null
                ? Clock.RealTime + RemoteWaitSeconds
                : Math.Min(Clock.RealTime + RemoteWaitSeconds, Math.Max(limit, Clock.RealTime));
            while (!Analytics.isRemoteDataReady)
            {
                // the values come only after the mediation SDK's answer, and nothing retries a failed fetch
                if (RemoteCannotCome() is { } reason)
                {
                    Console.Warning($"Remote configuration will not be ready in this run ({reason}): the game starts with the local defaults.");
                    break;
                }
                if (ReachedDeadline(remoteDeadline))
                {
                    Console.Warning(RemoteNotReadyLine);
                    break;
                }
                yield return Wait.NextFrame;
            }
        }

        if (config_data is { usePevoAds: true }) PevoAds.instance.LiveOrNone()?.Initialize();

        RequestAdvertisingId(InstantiateDebugger);

        Advertisements.ShowBanner();

        // the game scene, unless the program asked for another one
        var next = StartupSettings.SceneOf(World);
        if (!World.Scenes.Contains(next))
        {
            Console.Error($"The startup is done, but there is no scene {next} to load.");
            if (config_data is null || !config_data.manualDisableLoading) CloseLoadingScreen();
            yield break;
        }
        World.LoadScene(next);
        // the loading screen stays up until the next scene is in: hidden in the frame of the request,
        // the bootstrap's empty scene would show for one frame between the two
        yield return Wait.NextFrame;
        if (config_data is null || !config_data.manualDisableLoading) CloseLoadingScreen();
    }

    internal const string NoConsentAnswerLine =
        "No answer from the ad mediation SDK and no stored consent after 9 s of startup: the game starts without ad formats.";

    internal const string RemoteNotReadyLine =
        "Remote configuration not ready in time: the game starts with the local defaults.";

    // why no remote values can come any more in this run; none while they still may
    private string? RemoteCannotCome() => Analytics.Progress switch
    {
        RemoteProgress.WillNotCome => "its fetch failed or it could not start",
        RemoteProgress.NotStarted when ConsentGateGaveUp => "the ad mediation SDK has not answered, and it starts them",
        RemoteProgress.NotStarted when World.GetService<Platform.Mediation.IAdMediation>() is null => "there is no ad mediation SDK to start them",
        _ => null,
    };

    /// <summary>The "Loading" text animation; it stops only through <see cref="CloseLoadingScreen"/>.</summary>
    public IEnumerator<Wait> Loading()
    {
        string[] texts = ["Loading", "Loading.", "Loading..", "Loading..."];
        var index = 0;
        while (true)
        {
            loading?.text = texts[index];
            index = (index + 1) % texts.Length;
            yield return Wait.Seconds(0.5);
        }
    }

    /// <summary>Creates the debugger on a tester's device (the identifier must match exactly).</summary>
    public void InstantiateDebugger(string identifier)
    {
        if (!testersList.Contains(identifier, StringComparer.Ordinal)) return;
        var template = World.Resources.LoadTemplate(DEBUGGER_PATH);
        var container = UiContainer();
        if (template is null || container is null)
        {
            Console.Warning($"A tester's device, but there is no {DEBUGGER_PATH} to create.");
            return;
        }
        var debugger = World.CopyTemplate(template, container);
        debugger.MoveToFirst();
    }

    /// <summary>Opens the consent card above everything else in the UI container.</summary>
    public void ShowGDPR()
    {
        var template = World.Resources.LoadTemplate(GDPR_CARD_PATH);
        var container = UiContainer();
        if (template is null || container is null)
        {
            Console.Error($"The consent card {GDPR_CARD_PATH} is missing; consent cannot be asked for.");
            return;
        }
        consentCard = World.CopyTemplate(template, container);
        consentCard.MoveToLast();
    }

    public void CloseLoadingScreen()
    {
        if (loadCoroutine is null) return;
        StopSequence(loadCoroutine);
        loading?.Owner.Parent?.Active = false;
    }

    /// <summary>The country found by the lookup; "ZZ" when none was found.</summary>
    public string GetCountryCode() =>
        string.IsNullOrEmpty(locationDetails?.countryCode) ? "ZZ" : locationDetails.countryCode;

    /// <summary>The user agreed on the consent card: record it, set up the ads, open the gate.</summary>
    public void HasConsent()
    {
        gdpr_consent = true;
        Advertisements.SetUserConsent(true);
        ads?.InitializeAds();
    }

    public OnAdPanel? GetAdPanel() => on_ad_panel;

    public ConfigData? GetConfigData() => config_data;

    public void RequestStoreReview() => StartSequence(ShowReviewAndroid());

    // the answer may come after the game scene is loaded; the container survives, so the debugger still finds it
    private void RequestAdvertisingId(Action<string> callback) =>
        World.GetService<Platform.Attribution.IAttribution>()?.RequestAdvertisingId(callback);

    // the root's first child holds the consent card, the loading screen and the debugger
    private SceneObject? UiContainer() => Owner.Children.Count > 0 ? Owner.Children[0] : null;

    // real-time deadlines compare like the scheduler's, so 10 s of 1/60 s frames end on frame 600
    private bool ReachedDeadline(double deadline) => Clock.RealTime + 1e-6 >= deadline;

    [SdkStateReset]
    internal static void ResetState() => instance = null;
}

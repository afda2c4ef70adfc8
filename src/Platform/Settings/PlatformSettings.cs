using Platform.Mediation;
using Platform.RemoteConfig;

namespace Platform.Settings;

/// <summary>
/// How the stand-ins behave in one run. The defaults make a desktop run behave like a phone with
/// good ad fill, a reachable config server and no errors; every branch of the SDK can be reached
/// by changing one of them (<c>--platform-set NAME=VALUE</c>, <c>--platform-settings FILE</c>).
/// </summary>
public sealed record PlatformSettings
{
    /// <summary>The advertising id a run reports when nothing else is set: the 8-4-4-4-12 form, not a tester's.</summary>
    public const string DefaultAdvertisingId = "5d2e7c1a-3b4f-4e8a-9c61-0f7b2a9d4e38";

    public ConsentDialogState MediationConsent { get; init; } = ConsentDialogState.Applies;

    public double MediationInitSeconds { get; init; } = 0.5;

    /// <summary>The mediation SDK never answers its initialisation.</summary>
    public bool MediationNever { get; init; }

    /// <summary>Probability that a load succeeds, for every format without its own value.</summary>
    public double MediationFill { get; init; } = 1;

    public double? MediationFillInterstitial { get; init; }

    public double? MediationFillRewarded { get; init; }

    public double? MediationFillBanner { get; init; }

    public double MediationLoadSeconds { get; init; } = 1;

    /// <summary>Probability that showing a ready ad fails.</summary>
    public double MediationDisplayFail { get; init; }

    /// <summary>Seconds of watching before a rewarded ad grants its reward.</summary>
    public double MediationRewardSeconds { get; init; } = 5;

    /// <summary>Seconds before an interstitial's close button appears.</summary>
    public double MediationCloseAfterSeconds { get; init; } = 3;

    /// <summary>
    /// Seconds before a rewarded ad's close button appears; none: once its reward is granted (and not
    /// before <see cref="MediationCloseAfterSeconds"/>). Set it below the reward's seconds to let the
    /// player close early and go without the reward.
    /// </summary>
    public double? MediationRewardedCloseSeconds { get; init; }

    /// <summary>
    /// Closes a full-screen ad by itself this many seconds after its close button appeared, as a
    /// player would; none keeps it until it is tapped (headless runs without input use this).
    /// </summary>
    public double? MediationAutoCloseSeconds { get; init; }

    /// <summary>The ad units the mediation account knows; empty: every non-empty id is known.</summary>
    public IReadOnlyList<string> MediationAdUnits { get; init; } = Array.Empty<string>();

    public DependencyStatus RemoteDependencies { get; init; } = DependencyStatus.Available;

    public RemoteFetchMode RemoteFetch { get; init; } = RemoteFetchMode.Server;

    public string AttributionAdvertisingId { get; init; } = DefaultAdvertisingId;

    public double AttributionIdSeconds { get; init; } = 0.3;

    public bool SocialInitFails { get; init; }

    public double SocialInitSeconds { get; init; } = 0.2;

    /// <summary>The error code the store's review request ends with; 0 is no error.</summary>
    public int ReviewError { get; init; }

    public double ReviewSeconds { get; init; } = 0.3;

    /// <summary>Send what the stand-ins would send to their own servers to the stand-in server's dashboard.</summary>
    public bool Uplink { get; init; } = true;

    public double MediationFillFor(AdFormat format) => format switch
    {
        AdFormat.Interstitial => MediationFillInterstitial ?? MediationFill,
        AdFormat.Rewarded => MediationFillRewarded ?? MediationFill,
        _ => MediationFillBanner ?? MediationFill,
    };
}

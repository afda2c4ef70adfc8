/*
 * Names the ad kinds; only Rewarded gets a reward bar.
 */
namespace Platform.Mediation;

public enum AdFormat
{
    Interstitial,
    Rewarded,
    Banner,
}

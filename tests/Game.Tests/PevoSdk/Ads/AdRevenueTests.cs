/*
 * Checks that the revenue text the tracker records matches what the mediation SDK reported,
 * formatted for the culture the device runs in. One banner, one interstitial and one rewarded ad
 * are shown in turn, and the mediation journal then serves as the source for the expected records.
 * The number is read back from the journal in the invariant culture and written again as N15 in
 * the tested one.
 */
using System.Globalization;
using PevoSdk;

namespace Game.Tests.PevoSdk.Ads;

/// <summary>Ad revenue and impressions as the own tracker records them.</summary>
public sealed class AdRevenueTests
{
    [Theory]
    [InlineData("en-US")]
    [InlineData("de-DE")]
    [InlineData("fr-FR")]
    public void Each_formats_revenue_reaches_the_tracker_in_N15_of_the_devices_culture(string culture)
    {
        // The culture belongs to the running thread, so it is put back in the finally block;
        // otherwise a failed assertion would leak it into later tests.
        var saved = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
        try
        {
            using var rig = new SdkRig(SdkRig.Quick with { MediationAutoCloseSeconds = 0.5 });
            rig.StartTracker();
            rig.SetUpAds();
            Advertisements.ShowBanner();
            rig.Host.Frames(2);
            // 30 s is past the 25 s pacing interval, so the interstitial request below is granted.
            rig.AfterAnchor(30);
            Assert.True(Advertisements.ShowInterstitial(false));
            rig.Host.Seconds(5);
            Advertisements.Reward(null);
            rig.Host.Seconds(8);

            // The placement is the event name without its ending, in lower case. A reported 0.0125
            // becomes 0.012500000000000 in en-US and 0,012500000000000 in de-DE.
            var paid = rig.Mediation.Journal.Entries
                .Where(e => e.Name.EndsWith("RevenuePaid", StringComparison.Ordinal))
                .Select(e => (Placement: e.Name[..^"RevenuePaid".Length].ToLowerInvariant(), Network: e.Arguments[1],
                    Revenue: double.Parse(e.Arguments[2], CultureInfo.InvariantCulture).ToString("N15", CultureInfo.GetCultureInfo(culture))))
                .ToList();
            Assert.Equal(new[] { "banner", "interstitial", "rewarded" }, paid.Select(p => p.Placement));
            Assert.Equal(paid, rig.TrackerRevenue.Select(r => (r.Placement, r.NetworkName, r.Revenue)));
            Assert.All(rig.TrackerRevenue, r => Assert.Matches(culture == "en-US" ? @"^0\.\d{15}$" : @"^0,\d{15}$", r.Revenue));
            // and the two impressions, with empty values
            Assert.Equal(new[] { "inter_impression", "rw_impression" }, rig.TrackedNames);
            Assert.All(rig.TrackerEvents.Where(e => e.GameEventName.EndsWith("_impression", StringComparison.Ordinal)), e => Assert.Equal("", e.GameEventValue));
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }
}

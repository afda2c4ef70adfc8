/*
 * Checks how NAME=VALUE assignments and JSON files turn into PlatformSettings. TryApply and
 * TryApplyFile take a starting value and hand back the resulting settings and an error through out
 * parameters. The tests therefore look at both sides: a good input changes the value it names, and
 * a bad one gives a reason and returns settings equal to the start. One further test pins the
 * defaults.
 */
using Platform.Mediation;
using Platform.RemoteConfig;
using Platform.Settings;

namespace Platform.Tests.Settings;

public sealed class PlatformSettingsParserTests
{
    /// <summary>
    /// Each row holds an assignment, a function that reads the affected value back, and the value
    /// expected. The banner row sets only the general fill, so it shows MediationFillFor falling
    /// back to it, while the rewarded row sets the fill of one format. The adUnits row shows that
    /// names are split at commas and trimmed: " a , b" reads back as "a|b". The word none turns the
    /// auto-close time into null.
    /// </summary>
    public static TheoryData<string, Func<PlatformSettings, object?>, object?> GoodValues => new()
    {
        { "mediation.consent=unknown", s => s.MediationConsent, ConsentDialogState.Unknown },
        { "mediation.consent=doesNotApply", s => s.MediationConsent, ConsentDialogState.DoesNotApply },
        { "mediation.initSeconds=2.5", s => s.MediationInitSeconds, 2.5 },
        { "mediation.never=true", s => s.MediationNever, true },
        { "mediation.fill=0.25", s => s.MediationFillFor(AdFormat.Banner), 0.25 },
        { "mediation.fill.rewarded=0", s => s.MediationFillFor(AdFormat.Rewarded), 0.0 },
        { "mediation.adUnits= a , b", s => string.Join("|", s.MediationAdUnits), "a|b" },
        { "mediation.autoCloseSeconds=none", s => s.MediationAutoCloseSeconds, null },
        { "remote.dependencies=missing", s => s.RemoteDependencies, DependencyStatus.Missing },
        { "remote.dependencies=updateRequired", s => s.RemoteDependencies, DependencyStatus.UpdateRequired },
        { "remote.fetch=pending", s => s.RemoteFetch, RemoteFetchMode.Pending },
        { "attribution.advertisingId=00000000-1111-2222-3333-444444444444", s => s.AttributionAdvertisingId, "00000000-1111-2222-3333-444444444444" },
        { "social.initFails=yes", s => s.SocialInitFails, true },
        { "review.error=-3", s => s.ReviewError, -3 },
    };

    [Theory]
    [MemberData(nameof(GoodValues))]
    public void A_good_assignment_sets_its_value(string assignment, Func<PlatformSettings, object?> read, object? expected)
    {
        // The parser's error is passed as the assertion message, so a failing row reports why the
        // assignment was refused.
        Assert.True(PlatformSettingsParser.TryApply(new PlatformSettings(), assignment, out var settings, out var error), error);
        Assert.Equal(expected, read(settings));
    }

    /// <summary>
    /// The rows cover text without an equals sign or without a name, numbers out of range, values
    /// of the wrong type and unknown words. "Mediation.fill" is refused because names are
    /// case-sensitive.
    /// </summary>
    [Theory]
    [InlineData("mediation.fill", "is not NAME=VALUE")]
    [InlineData("mediation.fill=1.5", "between 0 and 1")]
    [InlineData("mediation.fill=abc", "not a number")]
    [InlineData("mediation.consent=maybe", "not a consent-dialog state")]
    [InlineData("mediation.never=sometimes", "not a boolean")]
    [InlineData("mediation.loadSeconds=-1", "between 0 and 3600")]
    [InlineData("remote.fetch=cache", "not a fetch mode")]
    [InlineData("remote.dependencies=gone", "not a dependency status")]
    [InlineData("review.error=1.5", "not an integer")]
    [InlineData("attribution.advertisingId=", "must not be empty")]
    [InlineData("Mediation.fill=1", "no platform setting 'Mediation.fill'")]
    [InlineData("=1", "is not NAME=VALUE")]
    public void A_bad_assignment_is_refused_with_its_reason_and_changes_nothing(string assignment, string reason)
    {
        var start = new PlatformSettings();
        Assert.False(PlatformSettingsParser.TryApply(start, assignment, out var settings, out var error));
        Assert.Contains(reason, error);
        // Settings are compared by value, so a refusal must still hand back something equal to the
        // start, not null or a half-changed copy.
        Assert.Equal(start, settings);
    }

    [Fact]
    public void The_defaults_behave_like_a_phone_with_good_fill()
    {
        var s = new PlatformSettings();
        Assert.Equal(ConsentDialogState.Applies, s.MediationConsent);
        Assert.Equal(0.5, s.MediationInitSeconds);
        Assert.Equal(1.0, s.MediationFillFor(AdFormat.Interstitial));
        Assert.Equal(1.0, s.MediationLoadSeconds);
        Assert.Equal(5.0, s.MediationRewardSeconds);
        Assert.Equal(3.0, s.MediationCloseAfterSeconds);
        Assert.Equal(RemoteFetchMode.Server, s.RemoteFetch);
        // The default advertising id must be lowercase hex in groups of 8, 4, 4, 4 and 12 digits.
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", s.AttributionAdvertisingId);
        Assert.Equal(0.3, s.AttributionIdSeconds);
    }

    /// <summary>
    /// The last row matters most for the all-or-none rule: its first member is valid, yet the
    /// unknown "bogus" after it must also undo the fill of 0.5.
    /// </summary>
    [Theory]
    [InlineData("{\"mediation.fill\": 0.5, \"mediation.never\": true, \"remote.fetch\": \"fail\"}", true, "")]
    [InlineData("[1, 2]", false, "expected one JSON object")]
    [InlineData("{\"mediation.fill\": ", false, "not JSON")]
    [InlineData("{\"mediation.fill\": [0.5]}", false, "must be a string, number or boolean")]
    [InlineData("{\"mediation.fill\": 0.5, \"bogus\": 1}", false, "no platform setting 'bogus'")]
    public void A_settings_file_applies_every_member_or_none(string json, bool ok, string reason)
    {
        // A fresh GUID in the name keeps the rows, and test runs side by side, from sharing a
        // file.
        var path = Path.Combine(Path.GetTempPath(), $"platform-settings-{Guid.NewGuid():N}.json");
        File.WriteAllText(path, json);
        try
        {
            var start = new PlatformSettings();
            Assert.Equal(ok, PlatformSettingsParser.TryApplyFile(start, path, out var settings, out var error));
            if (ok)
            {
                Assert.Equal(0.5, settings.MediationFill);
                Assert.True(settings.MediationNever);
                Assert.Equal(RemoteFetchMode.Fail, settings.RemoteFetch);
            }
            else
            {
                Assert.Contains(reason, error);
                Assert.Equal(start, settings);
            }
        }
        finally
        {
            File.Delete(path);
        }
    }
}

/*
 * Boots the game in a BootstrapRig and follows the remote configuration from the dependency check
 * through the fetch to activation. Rig prepares consent and the defaults asset before opening, and
 * StartRemote runs frames until the journal of RemoteConfigStandIn shows that the check has begun.
 * From there the tests count frames to see how long startup is held, and call the static Analytics
 * lookups to see whether a value comes from the server, the defaults or the caller's fallback.
 */
using System.Globalization;
using Platform.Mediation;
using Platform.RemoteConfig;
using Platform.Settings;
using PevoSdk;

namespace Game.Tests.PevoSdk.AnalyticsRemote;

/// <summary>
/// The remote configuration: its start after the mediation SDK's answer, the bounded wait of the startup, and the typed lookups.
/// The service answers on worker threads (and the stand-in server over HTTP): each frame first lets that outside work finish,
/// so its answers land on the same frames every run.
/// </summary>
public sealed class RemoteConfigTests
{
    /// <summary>
    /// Holds the line logged when the wait ends without values, so tests in which startup is not
    /// held to the limit assert its absence.
    /// </summary>
    private const string ReadyLine = global::PevoSdk.PevoCore.RemoteNotReadyLine;

    /// <summary>
    /// Shared by the tests that use Rig. The server test expects these 7 entries to reach
    /// SetDefaults, so adding or removing one changes that number too.
    /// </summary>
    private static readonly RemoteData Defaults = new()
    {
        remoteElements =
        {
            new RemoteElement("ads_interval", "30"),
            new RemoteElement("ratio", "2.5"),
            new RemoteElement("big", "1,250.5"),
            new RemoteElement("on", "1"),
            new RemoteElement("word", "true"),
            new RemoteElement("name", "sugar"),
            new RemoteElement("broken", "ten"),
        },
    };

    /// <summary>
    /// Consent is settled in advance so that no dialog holds up startup, and the defaults are
    /// registered before Open so that they are there when the boot looks for them.
    /// </summary>
    private static BootstrapRig Rig(PlatformSettings platform, string? server = null, bool offline = false)
    {
        var rig = new BootstrapRig(offline: offline, server: server, platform: platform with { MediationConsent = ConsentDialogState.DoesNotApply }).WithStoredConsent();
        rig.Host.WaitForOutsideWork = true;
        rig.World.Resources.Register("Pevo/RemoteData", Defaults);
        return rig.Open();
    }

    // frames up to the one on which the mediation SDK's answer starts the remote configuration
    private static void StartRemote(BootstrapRig rig)
    {
        var remote = rig.World.GetService<RemoteConfigStandIn>()!;
        // The journal entry marks the start, so the frame counts that follow leave out the time
        // mediation needed to answer.
        Assert.True(rig.Host.Until(() => remote.Journal.Named("CheckDependencies").Count > 0, 1200));
    }

    /// <summary>
    /// Each row holds a key, the caller's fallback, the expected value and the console line. The
    /// fallback's type also picks the lookup. The defaults count "1" as true but "true" as false,
    /// and "Ads_Interval" finds nothing because keys are case-sensitive.
    /// </summary>
    public static TheoryData<string, object, object, string> BeforeReadiness => new()
    {
        { "ads_interval", 25, 30, "Firebase not set up! Using Defaults: ads_interval -> 30" },
        { "ratio", 1f, 2.5f, "Firebase not set up! Using Defaults: ratio -> 2.5" },
        { "big", 0f, 1250.5f, "Firebase not set up! Using Defaults: big -> 1,250.5" },
        { "on", false, true, "Firebase not set up! Using Defaults: on -> 1" },
        { "word", true, false, "Firebase not set up! Using Defaults: word -> true" },
        { "name", "none", "sugar", "Firebase not set up! Using Defaults: name -> sugar" },
        { "missing", 25, 25, "No Defaults available." },
        { "missing", "none", "none", "No Defaults available." },
        { "Ads_Interval", 25, 25, "No Defaults available." },
    };

    [Theory]
    [MemberData(nameof(BeforeReadiness))]
    public void Before_readiness_a_lookup_answers_from_the_defaults_asset_and_says_so_even_under_a_decimal_comma_culture(string key, object fallback, object expected, string line)
    {
        var culture = CultureInfo.CurrentCulture;
        // German uses a comma for decimals and a dot for grouping, so a lookup that parsed with
        // the current culture would not read "2.5" as 2.5. The finally block puts the old culture
        // back for later tests.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        try
        {
            using var rig = Rig(new PlatformSettings(), offline: true);
            rig.Host.Frame();

            var value = Lookup(key, fallback);

            Assert.Equal(expected, value);
            Assert.Equal(line, rig.Lines[^1]);
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }

    /// <summary>
    /// The runtime type of the boxed fallback selects the typed lookup; whatever is not an int,
    /// float or bool is cast to string.
    /// </summary>
    private static object Lookup(string key, object fallback) => fallback switch
    {
        int i => global::PevoSdk.Analytics.GetRemoteIntValue(key, i),
        float f => global::PevoSdk.Analytics.GetRemoteFloatValue(key, f),
        bool b => global::PevoSdk.Analytics.GetRemoteBoolValue(key, b),
        _ => global::PevoSdk.Analytics.GetRemoteStringValue(key, (string)fallback),
    };

    [Fact]
    public void A_default_that_is_not_a_number_gives_the_callers_fallback_with_an_error_line()
    {
        using var rig = Rig(new PlatformSettings(), offline: true);
        rig.Host.Frame();

        Assert.Equal(25, global::PevoSdk.Analytics.GetRemoteIntValue("broken", 25));
        Assert.Equal("Remote default \"broken\" is not a Int32 number: \"ten\".", rig.T.Errors.Single());
    }

    /// <summary>
    /// Each row is a different way to end up without values, with the line that announces it.
    /// </summary>
    public static TheoryData<string, PlatformSettings, string> NoValuesComing => new()
    {
        { "fetch fails", new PlatformSettings { RemoteFetch = RemoteFetchMode.Fail }, "Remote Data failed." },
        { "fetch stays pending", new PlatformSettings { RemoteFetch = RemoteFetchMode.Pending }, "Remote Data Latest fetch still pending" },
        { "dependencies missing", new PlatformSettings { RemoteDependencies = DependencyStatus.Missing }, "Could not resolve all Firebase dependencies: Missing" },
    };

    [Theory]
    [MemberData(nameof(NoValuesComing))]
    public void Once_it_is_known_that_no_values_can_come_the_startup_goes_on_at_once_with_the_local_defaults(string name, PlatformSettings platform, string line)
    {
        using var rig = Rig(platform);

        StartRemote(rig);
        Assert.True(rig.Host.Until(() => rig.Lines.Contains(line), 10), name);
        // Taken on the frame where the failure line appears; the game scene must follow within two
        // frames and not after the full wait.
        var known = rig.World.Frame;
        Assert.True(rig.Host.Until(() => rig.InGameScene, 2), name);

        Assert.InRange(rig.World.Frame - known, 0, 2);
        Assert.Equal(1, rig.Lines.Count(l => l == line));
        Assert.Single(rig.Lines, l => l.StartsWith("Remote configuration will not be ready in this run", StringComparison.Ordinal));
        Assert.DoesNotContain(ReadyLine, rig.Lines);
        Assert.False(global::PevoSdk.Analytics.isRemoteDataReady);
        // The answer is 30 from the defaults asset and not the caller's 25, so a failed fetch
        // still leaves the local values in use.
        Assert.Equal(30, global::PevoSdk.Analytics.GetRemoteIntValue("ads_interval", 25));
    }

    [Fact]
    public void A_fetch_that_never_answers_holds_the_startup_five_seconds_at_most()
    {
        using var values = new HostileServer(_ => HostileAnswer.Hang());
        using var rig = Rig(new PlatformSettings(), server: values.Url());
        // The server never answers, so letting each frame wait for outside work would stall on it;
        // here the frames must run on without the reply.
        rig.Host.WaitForOutsideWork = false;

        StartRemote(rig);
        var waiting = rig.World.Frame;
        Assert.True(rig.Host.Until(() => rig.InGameScene, 400));

        // the lookup failed at once (the same server hangs it too, for its own 4 s), then the wait runs out
        Assert.InRange(rig.World.Frame - waiting, 1, 5 * 60 + 2);
        Assert.Equal(1, rig.Lines.Count(l => l == ReadyLine));
    }

    [Fact]
    public void Missing_dependencies_stop_the_remote_configuration_with_one_error_line()
    {
        using var rig = Rig(new PlatformSettings { RemoteDependencies = DependencyStatus.Missing }, offline: true);
        var remote = rig.World.GetService<RemoteConfigStandIn>()!;

        StartRemote(rig);
        rig.Host.Frame();

        Assert.Equal("Could not resolve all Firebase dependencies: Missing", rig.T.Errors.Single());
        // The check failed, so the fetch must not even be tried.
        Assert.Empty(remote.Journal.Named("Fetch"));
    }

    [Fact]
    public void A_key_listed_twice_in_the_defaults_is_named_once_and_its_first_value_is_handed_to_the_service()
    {
        // Built by hand because Rig would register the shared defaults under the same resource
        // name.
        var rig = new BootstrapRig(offline: true, platform: new PlatformSettings { MediationConsent = ConsentDialogState.DoesNotApply }).WithStoredConsent();
        using var _ = rig;
        rig.Host.WaitForOutsideWork = true;
        rig.World.Resources.Register("Pevo/RemoteData", new RemoteData
        {
            remoteElements = { new RemoteElement("ads_interval", "30"), new RemoteElement("ads_interval", "99"), new RemoteElement("name", "x") },
        });
        rig.Open();
        var remote = rig.World.GetService<RemoteConfigStandIn>()!;

        StartRemote(rig);
        rig.Host.Frame();

        Assert.Equal("Remote default \"ads_interval\" is listed twice; the first value is used.", rig.T.Errors.Single());
        // Three entries with two distinct keys leave 2 defaults to hand over.
        Assert.Equal("2", remote.Journal.Named("SetDefaults").Single().Arguments[0]);
        Assert.Equal("30", remote.RemoteConfig.GetValue("ads_interval").Text);
        Assert.Contains("Remote Data failed.", rig.Lines);
    }

    [Fact]
    public void Offline_the_fetch_fails_and_the_startup_does_not_wait_for_the_values()
    {
        using var rig = Rig(new PlatformSettings(), offline: true);

        rig.Host.Frame();
        // The game scene is open after one frame, before the remote configuration has even
        // started, so offline startup does not depend on it.
        Assert.True(rig.InGameScene);
        StartRemote(rig);
        rig.Host.Frame();

        Assert.Contains("Remote Data failed.", rig.Lines);
        Assert.DoesNotContain(ReadyLine, rig.Lines);
    }

    [Fact]
    public void Against_the_stand_in_server_the_values_become_ready_the_startup_goes_on_and_lookups_read_the_server()
    {
        var values = Path.Combine(Path.GetTempPath(), "remote-values-" + Guid.NewGuid().ToString("N") + ".json");
        // "huge" is 4294967341, which is 2^32 + 45, so its low 32 bits read as 45.
        File.WriteAllText(values, "{\"ads_interval\":\"45\",\"empty\":\"\",\"word\":\"false\",\"off\":\"0\",\"ratio\":\"2.5\",\"huge\":\"4294967341\"}");
        try
        {
            // Declared before the rig, so it is disposed after it, and both are gone before the
            // finally block deletes the values file.
            using var server = BackendHost.Start("RemoteValuesFile=" + values);
            using var rig = Rig(new PlatformSettings(), server: server.BaseUrl);
            var remote = rig.World.GetService<RemoteConfigStandIn>()!;

            StartRemote(rig);
            // Startup is held here: the check has begun but no values have arrived yet.
            Assert.False(rig.InGameScene);
            // the fetch's answer, then the activation's
            rig.Host.Frame();
            rig.Host.Frame();

            Assert.True(global::PevoSdk.Analytics.isRemoteDataReady);
            Assert.True(rig.InGameScene);
            Assert.DoesNotContain(ReadyLine, rig.Lines);
            Assert.True(remote.AnalyticsCollectionEnabled);
            Assert.Equal(0, remote.Journal.Named("Fetch").Single().Arguments.Select(a => double.Parse(a, CultureInfo.InvariantCulture)).Single());
            Assert.Equal("7", remote.Journal.Named("SetDefaults").Single().Arguments[0]);

            Assert.Equal(45, global::PevoSdk.Analytics.GetRemoteIntValue("ads_interval", 25));
            Assert.Equal("ads_interval -> 45", rig.Lines[^1]);
            Assert.Equal("fallback", global::PevoSdk.Analytics.GetRemoteStringValue("empty", "fallback"));
            Assert.Equal("empty -> ", rig.Lines[^1]);
            // Server texts follow another rule than the defaults: "false" reads as true here and
            // "0" as false, while the defaults read "true" as false.
            Assert.True(global::PevoSdk.Analytics.GetRemoteBoolValue("word", false));
            Assert.False(global::PevoSdk.Analytics.GetRemoteBoolValue("off", true));
            Assert.Equal(2.5f, global::PevoSdk.Analytics.GetRemoteFloatValue("ratio", 1f));
            // the low 32 bits of the 64-bit reading
            Assert.Equal(45, global::PevoSdk.Analytics.GetRemoteIntValue("huge", 25));
            // a key the server lacks is answered from the defaults given to the service
            Assert.Equal("sugar", global::PevoSdk.Analytics.GetRemoteStringValue("name", "none"));
            // Neither the server nor the defaults know this key, so the caller's 7 comes back.
            Assert.Equal(7, global::PevoSdk.Analytics.GetRemoteIntValue("nowhere", 7));
            Assert.Equal("nowhere -> ", rig.Lines[^1]);
        }
        finally
        {
            File.Delete(values);
        }
    }
}

/*
 * Checks the texts, colours, lists and buttons of the debugger's pages. DebuggerRig runs the whole
 * start-up on a tester's device and lets it settle, so a page fetched with Page is normally filled
 * already. Expected values come from the configuration handed to the rig or from the registered
 * services themselves. Buttons are fired through onClick rather than by pointer, so no page has to
 * be unfolded or on screen first.
 */
using Engine.Core;
using Engine.UI;
using PevoSdk;
using Platform.GameAnalytics;
using Platform.RemoteConfig;

namespace Game.Tests.PevoSdk.Debugger;

/// <summary>What the debugger's pages show, filled on their first frame from the configuration and the outside SDKs.</summary>
public sealed class DebuggerPagesTests
{
    /// <summary>
    /// The rows bracket the limit: 11 characters are hidden whole, while 12 show their last four
    /// after 8 stars. The masked text keeps the secret's length, so the 28 characters of the last
    /// row become 24 stars and "0001".
    /// </summary>
    [Theory]
    [InlineData("", "")]
    // a short secret is hidden whole: its last four would be most or all of it
    [InlineData("abc", "***")]
    [InlineData("abcd", "****")]
    [InlineData("abcdefgh", "********")]
    [InlineData("abcdefghijk", "***********")]
    [InlineData("abcdefghijkl", "********ijkl")]
    [InlineData("test-attribution-secret-0001", "************************0001")]
    public void The_attribution_page_masks_the_secret_but_the_last_four_of_a_long_one_and_lists_each_event_token(string secret, string shown)
    {
        using var rig = new DebuggerRig(BootstrapRig.Shipped(c =>
        {
            c.adjustAppSecret = secret;
            c.adjustSdkKey = "app-token-7";
            c.adjustEvents = [new() { Key = "inter_impression", Value = "tok1" }, new() { Key = "rw_impression", Value = "tok2" }, new() { Key = "lvl_completed", Value = "tok3" }];
        }));
        var page = rig.Page<DebuggerAdjust>();

        Assert.Equal(shown, page.secret!.text);
        Assert.Equal("app-token-7", page.token!.text);
        Assert.Equal("Production", page.environment!.text);
        Assert.Equal("Verbose", page.logLevel!.text);
        var rows = Rows(page.group!);
        // Rows skips inactive children and those without an SDSample, so only visible entries
        // count, in the order of the configuration.
        Assert.Equal(["inter_impression=tok1", "rw_impression=tok2", "lvl_completed=tok3"], rows);
        // The height is 5 plus 105 for each row: 5 + 3 x 105 = 320.
        Assert.Equal(320f, page.group!.Owner.Rect().Height, 0.01f);

        // the list starts hidden; its buttons show and hide it
        Assert.False(page.eventsPanel!.ActiveSelf);
        page.openButton!.onClick.Invoke();
        Assert.True(page.eventsPanel.ActiveSelf);
        page.closeButton!.onClick.Invoke();
        Assert.False(page.eventsPanel.ActiveSelf);
    }

    [Fact]
    public void Without_events_the_attribution_list_is_5_high()
    {
        using var rig = new DebuggerRig(BootstrapRig.Shipped(c => c.adjustEvents = []));
        var page = rig.Page<DebuggerAdjust>();

        Assert.Empty(Rows(page.group!));
        // With no rows only the fixed 5 of the height is left.
        Assert.Equal(5f, page.group!.Owner.Rect().Height, 0.01f);
    }

    /// <summary>
    /// The two switches are set opposite to each other in both rows, so a page that read the other
    /// one's switch would fail.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void The_status_pages_show_their_switch_in_pure_green_or_pure_red(bool usePevoAds, bool usePevoTracker)
    {
        using var rig = new DebuggerRig(BootstrapRig.Shipped(c => { c.usePevoAds = usePevoAds; c.usePevoTracker = usePevoTracker; }));

        var ads = rig.Page<DebuggerPevoAds>().status!;
        var tracker = rig.Page<DebuggerPevoTracker>().status!;
        Assert.Equal((usePevoAds ? "True" : "False", usePevoAds ? Colour.Green : Colour.Red), (ads.text, ads.colour));
        Assert.Equal((usePevoTracker ? "True" : "False", usePevoTracker ? Colour.Green : Colour.Red), (tracker.text, tracker.colour));
    }

    [Fact]
    public void Game_analytics_settings_for_android_only_show_NaN_for_ios()
    {
        using var rig = new DebuggerRig();
        var page = rig.Page<DebuggerGA>();

        // "NaN" is the literal text shown for a platform that the settings do not list; no number
        // is involved.
        Assert.Equal("NaN", page.iOS!.text);
        Assert.Equal(GameAnalyticsSettings.Default().GameKeys[0], page.android!.text);
    }

    [Fact]
    public void Game_analytics_settings_listing_both_platforms_show_each_its_own_key()
    {
        // The key is added in the before callback, when the services are registered but scene 0 is
        // not yet open, so the page finds it when it fills itself.
        using var rig = new DebuggerRig(before: w => w.GetService<IGameAnalytics>()!.Settings.Add(AnalyticsPlatform.Ios, "ios-key-1", "s"));
        var page = rig.Page<DebuggerGA>();

        Assert.Equal("ios-key-1", page.iOS!.text);
        Assert.Equal(GameAnalyticsSettings.Default().GameKeys[0], page.android!.text);
    }

    [Fact]
    public void The_general_page_shows_the_advertising_id_only_when_it_arrives()
    {
        // The id takes one second here. The rig's usual 2.5 seconds of settling would let it
        // arrive before the first check, so settling is turned off and the test waits for the page
        // itself.
        var platform = DebuggerRig.Quick with { AttributionIdSeconds = 1 };
        using var rig = new DebuggerRig(platform: platform, settleSeconds: 0);
        Assert.True(rig.Host.Until(() => rig.World.FindFirst<DebuggerGeneral>() is not null, 200));
        // These frames let the page fill its other fields, which must not wait for the id.
        rig.Host.Frames(2);
        var page = rig.Page<DebuggerGeneral>();
        Assert.Equal("", page.idfa!.text);
        Assert.Equal("Sugar Carve", page.gameName!.text);
        Assert.Equal(global::Game.Tests.Framework.TestWorld.AppVersion, page.appVersion!.text);
        Assert.Equal("com.pevo.sugarcarve", page.appBundle!.text);
        // Read from the engine assembly, so a new version number does not break the test.
        Assert.Equal(typeof(World).Assembly.GetName().Version!.ToString(), page.engineVersion!.text);
        Assert.Equal(System.Runtime.InteropServices.RuntimeInformation.OSDescription, page.os!.text);

        // With the two frames above this makes about 0.93 seconds, just short of the id's delay;
        // the 0.2 seconds that follow go past it.
        rig.Host.Seconds(0.9);
        Assert.Equal("", page.idfa.text);
        rig.Host.Seconds(0.2);
        Assert.Equal(DebuggerRig.Tester, page.idfa.text);
    }

    [Fact]
    public void The_remote_config_and_social_pages_show_the_services_own_facts()
    {
        using var rig = new DebuggerRig();
        var remote = rig.Page<DebuggerFirebase>();
        var social = rig.Page<DebuggerFacebook>();
        var service = rig.World.GetService<IRemoteConfigService>()!;

        Assert.Equal("sugar-carve-standin", remote.bundleId!.text);
        var expected = service.RemoteConfig.AllValues.Select(v => v.Key + "=" + v.Value.Text).ToList();
        // Without this check, two empty lists would compare equal below and the test would prove
        // nothing.
        Assert.NotEmpty(expected);
        Assert.Equal(expected, Rows(remote.group!));
        // The same sum as for the event list, 5 plus 105 a row, taken from the service's entry
        // count so that it follows the defaults.
        Assert.Equal(5f + 105f * expected.Count, remote.group!.Owner.Rect().Height, 0.01f);
        Assert.False(remote.remotePanel!.ActiveSelf);
        remote.openRemoteButton!.onClick.Invoke();
        Assert.True(remote.remotePanel.ActiveSelf);

        var platform = rig.World.GetService<Platform.Social.ISocialPlatform>()!;
        Assert.Equal("demo-16.0.1", social.sdkVersion!.text);
        Assert.Equal(platform.Settings.AppId, social.appId!.text);
        // The hashKey field carries the keystore path from the settings, as it stands there.
        Assert.Equal(platform.Settings.AndroidKeystorePath, social.hashKey!.text);
    }

    [Fact]
    public void The_frame_rate_shows_on_the_next_frame_and_then_changes_once_per_second_of_real_time()
    {
        using var rig = new DebuggerRig();
        var tools = rig.Page<DebuggerTools>();
        Assert.False(tools.fpsText!.Owner.ActiveSelf);
        Assert.Same(tools.disableSprite, tools.frameEnableImage!.sprite);
        Assert.Equal(Colour.Red, tools.frameEnableImage.colour);

        // Steps of 0.02 seconds give 1 / 0.02 = 50 frames a second. The text stays empty until a
        // frame has run after the click.
        rig.Host.Step = 0.02f;
        tools.frameRateButton!.onClick.Invoke();
        Assert.True(tools.fpsText.Owner.ActiveSelf);
        Assert.Same(tools.enableSprite, tools.frameEnableImage.sprite);
        Assert.Equal(Colour.Green, tools.frameEnableImage.colour);
        Assert.Equal("", tools.fpsText.text);
        rig.Host.Frame();
        Assert.Equal("50", tools.fpsText.text);

        // slower frames show only once a second has passed since the figure was set
        rig.Host.Step = 0.04f;
        // 24 frames of 0.04 seconds make 0.96 seconds, so the old figure stays. Two more reach
        // 1.04, and the text becomes 1 / 0.04 = 25.
        rig.Host.Frames(24);
        Assert.Equal("50", tools.fpsText.text);
        rig.Host.Frames(2);
        Assert.Equal("25", tools.fpsText.text);

        // The same button switches the display off again, which must restore the text's hidden
        // state, the sprite and the colour together.
        tools.frameRateButton.onClick.Invoke();
        Assert.False(tools.fpsText.Owner.ActiveSelf);
        Assert.Same(tools.disableSprite, tools.frameEnableImage.sprite);
        Assert.Equal(Colour.Red, tools.frameEnableImage.colour);
    }

    [Fact]
    public void The_tools_page_opens_the_mediation_sdks_own_debugger()
    {
        using var rig = new DebuggerRig();

        rig.Page<DebuggerTools>().maxButton!.onClick.Invoke();
        rig.Host.Frame();

        Assert.True(rig.Mediation.DebuggerOpen);
    }

    // the rows made from the sample, as title=value
    private static List<string> Rows(VerticalLayout group) =>
        group.Owner.Children.Where(c => c.ActiveSelf && c.Get<SDSample>() is not null)
            .Select(c => c.Get<SDSample>()!.title!.text + "=" + c.Get<SDSample>()!.value!.text).ToList();
}

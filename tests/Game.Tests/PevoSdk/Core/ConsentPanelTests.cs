/*
 * Presses the consent card and the tracking prompt in a headless startup and checks what an answer
 * shows, stores and lets go on. OpenCard opens the bootstrap offline, brings the card up with
 * Core.ShowGDPR and returns it; Prompt copies the tracking template into the same UI container. A
 * tap is press, frame, release, frame, so its effect can be read straight after. Consent and the
 * prompt's answer are kept in the preferences file, which is why some tests read that file or open
 * a second rig on the same folder.
 */
using System.Diagnostics;
using Engine.Core;
using Engine.Device;
using Engine.UI;
using Game.Content.Sdk;
using PevoSdk;

namespace Game.Tests.PevoSdk.Core;

/// <summary>The consent card and the tracking pre-prompt, pressed through the UI's event system.</summary>
public sealed class ConsentPanelTests
{
    /// <summary>
    /// The rig comes back open and belongs to the caller, which has to dispose it. Passing launch
    /// replaces the world's link opener, so a tapped link reaches the test instead of a browser.
    /// </summary>
    private static (BootstrapRig Rig, SceneObject Card) OpenCard(Func<ProcessStartInfo, bool>? launch = null)
    {
        var rig = new BootstrapRig(offline: true).Open();
        if (launch is not null) rig.World.Links = new UrlOpener(launch);
        rig.Host.Frame();
        rig.Core.ShowGDPR();
        rig.Host.Frame();
        return (rig, rig.World.FindObject("GDPRCard")!);
    }

    private static SceneObject Part(SceneObject card, string path) => card.FindChild(path)!;

    private static (Colour Face, Colour Shadow) OkColours(SceneObject card)
    {
        var ok = Part(card, "Card/OkButton");
        return (ok.Get<UiImage>()!.colour, ok.Get<UiShadow>()!.effectColour);
    }

    [Fact]
    public void The_card_opens_last_in_the_ui_container_with_the_check_hidden_OK_off_and_not_yet_pressable()
    {
        var (rig, card) = OpenCard();
        using var _ = rig;

        var container = rig.Core.Owner.Children[0];
        Assert.Same(card, container.Children[^1]);
        Assert.False(Part(card, "Card/ConsentToggle/Box/Check").ActiveSelf);
        Assert.Equal((ConsentCardTemplate.OkOff, ConsentCardTemplate.OkOffShadow), OkColours(card));

        // The off state is tried with a tap as well as by colour: the card must stay open and no
        // consent be stored.
        rig.Tap(Part(card, "Card/OkButton"));
        Assert.True(card.IsLive());
        Assert.Equal(0, rig.World.Preferences.GetInt(Advertisements.GDPR_CONSENT));
        Assert.False(rig.InGameScene);
    }

    [Fact]
    public void The_toggle_shows_its_check_and_the_on_colours_and_turned_off_again_OK_stays_pressable_in_the_off_colours()
    {
        var (rig, card) = OpenCard();
        using var _ = rig;
        var toggle = Part(card, "Card/ConsentToggle");
        var check = Part(card, "Card/ConsentToggle/Box/Check");
        var ok = Part(card, "Card/OkButton").Get<UiButton>()!;

        rig.Tap(toggle);
        Assert.True(check.ActiveSelf);
        Assert.Equal((ConsentCardTemplate.OkOn, ConsentCardTemplate.OkOnShadow), OkColours(card));
        Assert.True(ok.IsInteractableInTree);

        // Turning the toggle off brings back the off colours but not the off state, so from the
        // first tap on the colour no longer tells whether OK can be pressed.
        rig.Tap(toggle);
        Assert.False(check.ActiveSelf);
        Assert.Equal((ConsentCardTemplate.OkOff, ConsentCardTemplate.OkOffShadow), OkColours(card));
        Assert.True(ok.IsInteractableInTree);
    }

    [Fact]
    public void OK_records_consent_whatever_the_toggle_shows_closes_the_card_and_lets_the_startup_go_on()
    {
        var (rig, card) = OpenCard();
        using var _ = rig;
        var toggle = Part(card, "Card/ConsentToggle");

        // The first tap makes OK pressable and the second clears the check, so consent is recorded
        // here with the box empty.
        rig.Tap(toggle);
        rig.Tap(toggle);
        rig.Tap(Part(card, "Card/OkButton"));

        Assert.False(card.IsLive());
        Assert.True(rig.Core.gdpr_consent);
        Assert.Equal(1, rig.World.Preferences.GetInt(Advertisements.GDPR_CONSENT));
        // Reads the file itself: consent has to be on disk at once for a later run to find it.
        Assert.Contains("\"ambrel_consent\":1", File.ReadAllText(rig.World.Preferences.FilePath));
        rig.Host.Frame();
        Assert.True(rig.InGameScene);
    }

    [Fact]
    public void An_open_card_keeps_the_startup_waiting_past_the_time_that_ends_a_silent_mediation_sdk()
    {
        var (rig, _) = OpenCard();
        using var __ = rig;

        // 900 frames are 15 s at 60 a second. The absent timeout line shows that the wait was held
        // open, and not just that the scene was late.
        rig.Host.Frames(900);

        Assert.False(rig.InGameScene);
        Assert.DoesNotContain(rig.Lines, l => l.StartsWith("No answer from the ad mediation SDK", StringComparison.Ordinal));
    }

    [Fact]
    public void The_privacy_link_opens_the_privacy_page_of_the_configured_server_in_the_browser()
    {
        var launched = new List<string>();
        var (rig, card) = OpenCard(start => { launched.Add(start.ArgumentList.Single()); return true; });
        using var _ = rig;

        rig.Tap(Part(card, "Card/PrivacyLink"));

        Assert.Equal(new[] { BootstrapRig.NoServer + "/privacy" }, launched);
        Assert.True(card.IsLive());
    }

    [Fact]
    public void A_privacy_address_that_is_not_http_is_not_opened()
    {
        var launched = new List<string>();
        var (rig, card) = OpenCard(start => { launched.Add(start.ArgumentList.Single()); return true; });
        using var _ = rig;
        rig.World.SetService(new ServerAddresses("file:///etc"));

        rig.Tap(Part(card, "Card/PrivacyLink"));

        Assert.Empty(launched);
        Assert.Contains(rig.Lines, l => l.StartsWith("Refused to open \"file:///etc/privacy\"", StringComparison.Ordinal));
    }

    private static FakeNative Prompt(BootstrapRig rig) =>
        rig.World.CopyTemplate(rig.World.Resources.LoadTemplate(TrackingPromptTemplate.Path)!, rig.Core.Owner.Children[0]).Get<FakeNative>()!;

    [Fact]
    public void The_pre_prompt_starts_hidden_and_shows_the_quoted_name_with_the_fixed_sentence_and_the_given_texts()
    {
        using var rig = new BootstrapRig(offline: true).Open();
        var prompt = Prompt(rig);
        Assert.Equal(FakeNativeState.Wait, prompt.state);
        Assert.False(prompt.panel!.ActiveSelf);

        prompt.ShowPanel("Game", "We use it to show ads that fit.", "Allow", "Ask App Not to Track");

        Assert.True(prompt.panel.ActiveSelf);
        Assert.Equal("\"Game\" would like premission to track you across apps and websites owned by other companies.", prompt.header!.text);
        Assert.Equal(("We use it to show ads that fit.", "Allow", "Ask App Not to Track"), (prompt.body!.text, prompt.consentButton!.text, prompt.notConsentButton!.text));
    }

    [Theory]
    [InlineData("AllowButton", FakeNativeState.Allow)]
    [InlineData("DenyButton", FakeNativeState.Deny)]
    public void An_answer_is_kept_hides_the_prompt_and_in_a_later_run_the_prompt_is_skipped(string button, FakeNativeState answer)
    {
        var folder = Path.Combine(Path.GetTempPath(), "prompt-runs-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The first rig is disposed at the end of this block, before the second one opens the
            // same folder as a later run.
            using (var rig = new BootstrapRig(offline: true, persistent: folder).Open())
            {
                var prompt = Prompt(rig);
                prompt.ShowPanel("Game", "body", "Allow", "Deny");
                rig.Host.Frame();
                rig.Tap(prompt.panel!.FindChild("Alert/" + button)!);

                Assert.Equal(answer, prompt.state);
                Assert.False(prompt.panel.ActiveSelf);
                // Allow and Deny both store native_answered as 1, so a refusal skips the prompt
                // later just as an agreement does.
                Assert.Contains("\"native_answered\":1", File.ReadAllText(rig.World.Preferences.FilePath));
            }

            using var later = new BootstrapRig(offline: true, persistent: folder).Open();
            var again = Prompt(later);

            Assert.Equal(FakeNativeState.Skip, again.state);
            // In the Skip state a call to ShowPanel has no visible effect: the panel stays hidden
            // and the header empty.
            again.ShowPanel("Game", "body", "Allow", "Deny");
            Assert.False(again.panel!.ActiveSelf);
            Assert.Equal("", again.header!.text);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}

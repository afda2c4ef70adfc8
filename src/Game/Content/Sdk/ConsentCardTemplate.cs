/*
 * Builds the consent card as a detached tree of nodes and returns its root for the caller to
 * attach. Build puts a GDPRPanel on the root first, because the link, toggle and OK button take
 * that panel's methods as click listeners while the card is being laid out. The card's sections
 * are placed by fixed offsets from its top edge, except the OK button, which hangs from the
 * bottom. The last step gives the panel its check mark and two buttons, so code that uses those
 * fields must wait until Build has returned.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;
using Game.Content.Ui;
using PevoSdk;
using static Game.Content.Ui.CandyPalette;

namespace Game.Content.Sdk;

/// <summary>
/// The consent card "Pevo/GDPRCard": a dimmed screen with a card holding a title, a short text, the
/// privacy-policy link, the consent toggle with its check mark and the OK button. OK cannot be
/// pressed until the toggle has been touched once.
/// </summary>
public static class ConsentCardTemplate
{
    public const string Path = "Pevo/GDPRCard";

    /// <summary>
    /// The panel receives all four OK colours, and Build also paints the button with the off pair.
    /// Both uses share these fields so that the first look matches the panel's own off state.
    /// </summary>
    public static readonly Colour OkOn = Mint;
    public static readonly Colour OkOnShadow = Colour.FromHex("#2B8A66");
    public static readonly Colour OkOff = Colour.FromHex("#BDB3A8");
    public static readonly Colour OkOffShadow = Colour.FromHex("#8C8279");

    private const string Body =
        "We and our partners use your device's advertising identifier to show you ads that fit and to measure them. "
        + "The ads keep Sugar Carve free. Tick the box to agree; the details are in our privacy policy.";

    /// <summary>
    /// Each call makes new nodes and a new panel, so two cards never share toggle state.
    /// </summary>
    public static SceneObject Build()
    {
        var root = new SceneObject("GDPRCard", UiTree.Node);
        root.Rect().FillParent();
        // the dim takes every tap, so the game behind waits for the answer
        root.Add(new UiImage { colour = new Colour(0.12f, 0.07f, 0.03f, 0.62f) });
        var panel = root.Add(new GDPRPanel
        {
            onColor = OkOn,
            onShadowColor = OkOnShadow,
            offColor = OkOff,
            offShadowColor = OkOffShadow,
        });

        var card = root.CreateNode("Card");
        // The sections below are measured against this 1120 height. Changing it moves the OK
        // button relative to the others, since that one is anchored to the bottom.
        card.Rect().Pin(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0f, 0f), new Vector2(940f, 1120f));
        card.Add(new UiImage { sprite = PanelArt.Card, type = UiImageType.Sliced, colour = Cream });
        card.Add(new UiShadow { effectColour = Lip, effectDistance = new Vector2(0f, -16f) });

        var title = card.CreateNode("Title");
        // With both vertical anchors at the top, the offsets are distances below it: this band
        // runs from 60 to 170, so it is 110 high.
        title.Rect().Stretch(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(70f, -170f), new Vector2(-70f, -60f));
        title.Add(new UiText { text = "Before you play", fontSize = 70f, bold = true, alignment = UiAlignment.Centre, colour = Chocolate });

        var body = card.CreateNode("Body");
        body.Rect().Stretch(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(80f, -590f), new Vector2(-80f, -210f));
        body.Add(new UiText { text = Body, fontSize = 43f, alignment = UiAlignment.TopLeft, colour = Chocolate.WithAlpha(0.86f), lineSpacing = 1.12f });

        var link = card.CreateNode("PrivacyLink");
        link.Rect().Stretch(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(80f, -680f), new Vector2(-80f, -600f));
        // The text is the link's only face, so it must take pointer hits for the button on this
        // node to be pressed.
        var linkText = link.Add(new UiText { text = "Read our privacy policy", fontSize = 44f, bold = true, alignment = UiAlignment.Left, colour = Sky, takesPointerHits = true });
        var underline = link.CreateNode("Underline");
        // The width is measured from the text once, here; text or font size changed later would
        // leave the line at its old length.
        underline.Rect().Pin(new Vector2(0f, 0f), new Vector2(0f, 0f), new Vector2(0f, 10f), new Vector2(linkText.PreferredWidth, 4f));
        underline.Add(new UiImage { colour = Sky, takesPointerHits = false });
        link.Add(new UiButton()).onClick.AddBuildListener(panel.OpenPrivacySettings);

        var toggle = card.CreateNode("ConsentToggle");
        // The row covers 720 to 880 below the card's top. The OK button's top is at 1120 - 80 -
        // 160 = 880, so the two meet without overlapping; a taller row would run into it.
        toggle.Rect().Stretch(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(70f, -880f), new Vector2(-70f, -720f));
        // an invisible face makes the whole row the toggle's target
        toggle.Add(new UiImage { colour = Colour.White.WithAlpha(0f) });
        var toggleButton = toggle.Add(new UiButton());
        toggleButton.onClick.AddBuildListener(panel.ConsentButtonPressed);
        var box = toggle.CreateNode("Box");
        box.Rect().Pin(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(10f, 0f), new Vector2(110f, 110f));
        box.Add(new UiImage { sprite = SdkArt.Box, colour = Chocolate.WithAlpha(0.75f), takesPointerHits = false });
        var check = box.CreateNode("Check");
        check.Rect().Pin(new Vector2(0.5f), new Vector2(0.5f), new Vector2(4f, 6f), new Vector2(96f, 96f));
        check.Add(new UiImage { sprite = SdkArt.Check, colour = Mint, takesPointerHits = false });
        var agree = toggle.CreateNode("Label");
        // The box spans 10 to 120 from the left, so starting at 150 leaves a gap of 30.
        agree.Rect().Stretch(Vector2.Zero, Vector2.One, new Vector2(150f, 0f), Vector2.Zero);
        agree.Add(new UiText { text = "I agree to personalised ads and to the use of my data for them.", fontSize = 40f, alignment = UiAlignment.Left, colour = Chocolate });

        var ok = card.CreateNode("OkButton");
        ok.Rect().Pin(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 80f), new Vector2(540f, 160f));
        ok.Add(new UiImage { sprite = PanelArt.Pill, type = UiImageType.Sliced, colour = OkOff });
        ok.Add(new UiShadow { effectColour = OkOffShadow, effectDistance = new Vector2(0f, -12f) });
        // The button starts disabled to agree with its off colours; the panel gets it as
        // confirmButton.
        var okButton = ok.Add(new UiButton { interactable = false, pressedColour = new Colour(0.88f, 0.88f, 0.88f, 1f) });
        okButton.onClick.AddBuildListener(panel.OkButtonPressed);
        SceneUi.CentredLabel(ok, "Label", "OK", 76f, Colour.White);

        panel.consentCheck = check;
        panel.consentButton = toggleButton;
        panel.confirmButton = okButton;
        return root;
    }
}

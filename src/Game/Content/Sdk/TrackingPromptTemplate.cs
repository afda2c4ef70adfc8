/*
 * Builds the tracking prompt as a tree of nodes: a root that fills its parent with a dark,
 * see-through image, and a centred card on it holding two texts and two buttons. The root also
 * carries the FakeNative component, which receives the root as its panel, the four text components
 * and the button presses. All texts are created without wording here.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;
using Game.Content.Ui;
using PevoSdk;

namespace Game.Content.Sdk;

/// <summary>
/// The tracking pre-prompt "Pevo/FakeNative" for game code: a system-style alert with a bold
/// header, a body and two stacked choices, hidden until <see cref="FakeNative.ShowPanel"/>.
/// </summary>
public static class TrackingPromptTemplate
{
    public const string Path = "Pevo/FakeNative";

    private static readonly Colour Ink = new(0.08f, 0.08f, 0.09f, 1f);
    private static readonly Colour Action = Colour.FromHex("#0A7AFF");
    private static readonly Colour Rule = new(0.24f, 0.24f, 0.26f, 0.25f);

    public static SceneObject Build()
    {
        var root = new SceneObject("FakeNative", UiTree.Node);
        root.Rect().FillParent();
        root.Add(new UiImage { colour = new Colour(0f, 0f, 0f, 0.4f) });
        // Created before the card's contents, because the choices below bind to its methods and
        // its fields take their texts.
        var prompt = root.Add(new FakeNative { panel = root });

        var alert = root.CreateNode("Alert");
        alert.Rect().Pin(new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(800f, 760f));
        alert.Add(new UiImage { sprite = PanelArt.Card, type = UiImageType.Sliced, colour = new Colour(0.96f, 0.96f, 0.97f, 0.98f) });

        prompt.header = Text(alert, "Header", 40f, 120f, 48f, bold: true);
        prompt.body = Text(alert, "Body", 200f, 200f, 40f, bold: false);

        // These fields receive the caption texts, not the UiButton components. Deny spans 120 to
        // 240 units above the card's bottom and Allow 0 to 120, so they meet without overlapping.
        prompt.notConsentButton = Choice(alert, "DenyButton", 120f, prompt.DenyTracking);
        prompt.consentButton = Choice(alert, "AllowButton", 0f, prompt.AllowTracking);
        return root;
    }

    private static UiText Text(SceneObject alert, string name, float fromTop, float height, float size, bool bold)
    {
        var obj = alert.CreateNode(name);
        // Offsets run down from the card's top edge: the header's 40 and 120 give -160 to -40.
        obj.Rect().Stretch(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(50f, -fromTop - height), new Vector2(-50f, -fromTop));
        return obj.Add(new UiText { fontSize = size, bold = bold, alignment = UiAlignment.Top, colour = Ink });
    }

    private static UiText Choice(SceneObject alert, string name, float fromBottom, Action press)
    {
        var obj = alert.CreateNode(name);
        obj.Rect().Stretch(Vector2.Zero, new Vector2(1f, 0f), new Vector2(0f, fromBottom), new Vector2(0f, fromBottom + 120f));
        obj.Add(new UiImage { colour = Colour.White.WithAlpha(0f) });
        obj.Add(new UiButton { pressedColour = new Colour(0.85f, 0.85f, 0.88f, 1f) }).onClick.AddBuildListener(press);
        var rule = obj.CreateNode("Rule");
        // A line two units thick inside the button's top edge; it ignores the pointer, so presses
        // there are left to the button.
        rule.Rect().Stretch(new Vector2(0f, 1f), Vector2.One, new Vector2(0f, -2f), Vector2.Zero);
        rule.Add(new UiImage { colour = Rule, takesPointerHits = false });
        return SceneUi.CentredLabel(obj, "Label", "", 44f, Action, bold: false);
    }
}

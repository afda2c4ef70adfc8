using System.Numerics;
using Engine.Core;
using Engine.UI;
using Game.Content.Ui;
using PevoSdk;
using static Game.Content.Ui.CandyPalette;

namespace Game.Content.Scenes;

/// <summary>
/// Scene 6, the SDK test scene: one labelled button per call of <see cref="Example"/> (the ads, the
/// banner toggle, an analytics event with a tracker revenue record, the cross-promotion ads) and the
/// marker a reward lights. It is meant to open after the SDK's start-up (run --after-startup sdktest),
/// which leaves the SDK live and the banner asked for.
/// </summary>
public static class SdkTestScene
{
    public const int Index = 6;
    public const string Name = "sdktest";

    private static readonly (string Label, Colour Colour, Func<Example, Action> Target)[] Buttons =
    [
        ("Show interstitial", Sky, e => e.InsterstitialClick),
        ("Show rewarded ad", Mint, e => e.RewardClick),
        ("Banner on / off", Caramel, e => e.BannerCick),
        ("Log event + revenue", Grape, e => e.WinClick),
        ("Cross-promo interstitial", Coral, e => e.ShowPevoInterstitial),
        ("Cross-promo rewarded", Chocolate, e => e.ShowPevoReward),
    ];

    public static void Build(SceneBuild b)
    {
        var canvas = b.AddRoot(UiSetup.NewCanvas("SdkTestCanvas"));
        var backdrop = canvas.CreateNode("Backdrop");
        backdrop.Rect().FillParent();
        backdrop.Add(new UiImage { sprite = PanelArt.Backdrop });
        var title = SceneUi.TopCaption(canvas, "Title", "SDK test", 84f, -150f, bold: true, sideMargin: 80f, shadow: 4f);
        title.colour = Chocolate;

        var example = canvas.Add(new Example());

        var column = canvas.CreateNode("Buttons");
        column.Rect().Pin(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -300f), new Vector2(820f, 1160f));
        column.Add(new VerticalLayout { spacing = 36f, childAlignment = UiAlignment.Top, controlChildWidth = true, forceExpandWidth = true });
        foreach (var (label, colour, target) in Buttons)
        {
            var node = column.CreateNode(label);
            node.Rect().SizeDelta = new Vector2(820f, 150f);
            node.Add(new UiImage { sprite = PanelArt.Pill, type = UiImageType.Sliced, colour = colour });
            node.Add(new UiShadow { effectColour = Lip, effectDistance = new Vector2(0f, -10f) });
            node.Add(new UiButton()).onClick.AddBuildListener(target(example));
            SceneUi.CentredLabel(node, "Label", label, 54f, Colour.White);
        }

        // lit by the reward callback of either kind of rewarded ad
        var marker = canvas.CreateNode("RewardMarker");
        marker.Rect().Pin(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 250f), new Vector2(640f, 120f));
        marker.Add(new UiImage { sprite = PanelArt.Pill, type = UiImageType.Sliced, colour = Cream });
        SceneUi.CentredLabel(marker, "Label", "Reward received ✓", 52f, Mint);
        example.rewardCallbackTest = marker;
    }
}

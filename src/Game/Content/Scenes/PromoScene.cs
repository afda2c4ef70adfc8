using System.Numerics;
using Engine.Core;
using Engine.UI;
using Game.Content.Ads;
using Game.Content.Ui;
using PevoSdk;

namespace Game.Content.Scenes;

/// <summary>
/// Scene 7, the cross-promotion card on its own: the service prepares an ad from the ad server
/// at --server and shows it as soon as it is ready; I and R show more. For looking at the card
/// (and taking its screenshots) before the SDK's start-up and the ad fallbacks reach it.
/// </summary>
public static class PromoScene
{
    public const int Index = 7;
    public const string Name = "promo";

    public static void Build(SceneBuild b)
    {
        var service = b.CreateRoot("PevoAds");
        service.Add(new PevoAds());

        var canvas = b.AddRoot(UiSetup.NewCanvas("PromoPreviewCanvas"));
        var backdrop = canvas.CreateNode("Backdrop");
        backdrop.Rect().FillParent();
        backdrop.Add(new UiImage { sprite = PanelArt.Backdrop });
        var title = SceneUi.TopCaption(canvas, "Title", "Cross-promotion preview", 72f, -160f, bold: true, sideMargin: 80f, shadow: 4f);
        title.colour = Colour.White;
        var status = SceneUi.CentredLabel(canvas, "Status", "", 52f, CandyPalette.Chocolate, bold: false);
        status.Owner.Rect().Stretch(new Vector2(0f, 0.3f), new Vector2(1f, 0.7f), new Vector2(60f, 0f), new Vector2(-60f, 0f));
        canvas.Add(new PromoPreview { status = status });
    }
}

using System.Numerics;
using Engine.Core;
using Engine.UI;
using Platform.Common;

namespace Platform.Review;

/// <summary>
/// The store's small rating sheet, drawn over the game while the review stand-in has it open: five
/// stars to tap, and "Not now". The game behind it is dimmed and gets no taps.
/// </summary>
public sealed class RatingSheet : Component
{
    private static readonly Colour Ink = new(0.12f, 0.12f, 0.14f, 1f);
    private static readonly Colour StarOff = new(0.78f, 0.8f, 0.83f, 1f);
    private static readonly Colour StarOn = new(1f, 0.76f, 0.1f, 1f);

    public StoreReviewStandIn? review;

    internal SceneObject? sheet;
    /// <summary>
    /// Holds the glyph labels in order, star 1 at index 0. Star climbs from a label to its parent,
    /// the node that carries the button, so a glyph must stay a direct child of its star.
    /// </summary>
    internal readonly List<UiText> stars = new();

    public static RatingSheet Attach(World world, StoreReviewStandIn review)
    {
        var root = ScreenUi.Canvas("RatingSheet", ScreenUi.SheetLayer);
        var component = root.Add(new RatingSheet { review = review });
        component.Build(root, world.App.ProductName);
        world.Place(root);
        root.SurviveSceneChanges();
        return component;
    }

    private void Build(SceneObject root, string product)
    {
        sheet = ScreenUi.Fill(root, "Sheet");
        ScreenUi.Rect(sheet, new Colour(0f, 0f, 0f, 0.45f));
        var card = sheet.CreateNode("Card");
        card.Rect().Stretch(Vector2.Zero, new Vector2(1f, 0f), new Vector2(0f, 0f), new Vector2(0f, 760f));
        ScreenUi.Rect(card, Colour.White);
        var icon = ScreenUi.Node(card, "Icon", new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(70f, -70f), new Vector2(150f, 150f));
        ScreenUi.Rect(icon, new Colour(0.98f, 0.62f, 0.72f, 1f), takesHits: false);
        // The length check keeps an empty product name from throwing on the slice.
        ScreenUi.Label(icon, "Glyph", product.Length > 0 ? product[..1] : "", 96f, Colour.White, bold: true);
        ScreenUi.Text(card, "Title", product, 58f, Ink, new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(260f, -70f),
            new Vector2(760f, 80f), UiAlignment.Left, bold: true);
        ScreenUi.Text(card, "Store", "Store review (test)", 38f, new Colour(0.4f, 0.42f, 0.46f, 1f), new Vector2(0f, 1f), new Vector2(0f, 1f),
            new Vector2(260f, -150f), new Vector2(760f, 60f), UiAlignment.Left);
        ScreenUi.Text(card, "Ask", "Enjoying it? Tap a star to rate it.", 46f, Ink,
            new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -270f), new Vector2(960f, 80f));
        for (var i = 0; i < 5; i++)
        {
            // Each listener needs its own copy: a for loop shares one i, which is 5 after the
            // loop, so all stars would call Rate(6) and be refused.
            var n = i + 1;
            // Star 3 sits in the centre: the offsets run -340, -170, 0, 170, 340.
            var star = ScreenUi.Node(card, "Star" + n, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2((i - 2) * 170f, -380f), new Vector2(150f, 150f));
            ScreenUi.Rect(star, new Colour(1f, 1f, 1f, 0f));
            var button = star.Add(new UiButton());
            button.onClick.AddListener(() => review?.Rate(n));
            stars.Add(ScreenUi.Label(star, "Glyph", "★", 130f, StarOff));
        }
        var later = ScreenUi.Node(card, "NotNow", new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 60f), new Vector2(420f, 120f));
        ScreenUi.Button(later, new Colour(0.93f, 0.94f, 0.96f, 1f), "Not now", 48f, new Colour(0.2f, 0.4f, 0.8f, 1f), () => review?.Dismiss());
        sheet.Active = false;
    }

    /// <summary>The star button for 1 to 5 stars, for tests that tap it.</summary>
    public SceneObject Star(int n) => stars[n - 1].Owner.Parent!;

    protected override void OnAfterFrame()
    {
        if (review is null) return;
        ScreenUi.Show(sheet!, review.SheetOpen);
        // While closed, the stars keep their last colours; the next open frame repaints them.
        if (!review.SheetOpen) return;
        // the stars up to the one under the finger light up, as the store's sheet does
        var pressed = 0;
        // The highest pressed star wins. Pressing star 4 gives 4 and lights indexes 0 to 3; with
        // no press the count is 0 and every star is off.
        for (var i = 0; i < stars.Count; i++)
            if (Star(i + 1).Get<UiButton>() is { IsPressed: true }) pressed = i + 1;
        for (var i = 0; i < stars.Count; i++) stars[i].colour = i < pressed ? StarOn : StarOff;
    }
}

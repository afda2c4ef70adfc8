using System.Numerics;
using Engine.Core;
using Engine.Input;
using Platform.Common;

namespace Platform.Social;

/// <summary>
/// The social platform's own screen over the game. F7 makes the platform cover the game (the
/// show/hide callback hears false); a tap on its screen, or F7 again, brings the game back (true).
/// </summary>
public sealed class SocialPlatformScreen : Component
{
    public const Key ToggleKey = Key.F7;

    public SocialPlatformStandIn? social;

    internal SceneObject? cover;

    public static SocialPlatformScreen Attach(World world, SocialPlatformStandIn social)
    {
        var root = ScreenUi.Canvas("SocialPlatformScreen", ScreenUi.SocialLayer);
        var screen = root.Add(new SocialPlatformScreen { social = social });
        screen.cover = ScreenUi.Fill(root, "Cover");
        ScreenUi.Button(screen.cover, new Colour(0.2f, 0.32f, 0.58f, 1f), "", 0, Colour.White, () => social.ShowGame());
        ScreenUi.Text(screen.cover, "Title", "Social platform", 80f, Colour.White,
            new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, 120f), new Vector2(1000f, 120f), bold: true);
        ScreenUi.Text(screen.cover, "Note", "The platform's own screen covers the game.\nTap to go back to the game.", 46f,
            new Colour(1f, 1f, 1f, 0.85f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, -90f), new Vector2(1000f, 260f));
        screen.cover.Active = false;
        world.Place(root);
        root.SurviveSceneChanges();
        return screen;
    }

    protected override void OnFrame()
    {
        if (social is null) return;
        if (Input.KeyWentDown(ToggleKey))
        {
            if (social.GameHidden) social.ShowGame();
            else social.HideGame();
        }
    }

    protected override void OnAfterFrame()
    {
        if (social is not null) ScreenUi.Show(cover!, social.GameHidden);
    }
}

/*
 * Checks the panel that covers the screen around ads: whether it is active, and how far its two
 * gears have turned. Each test opens an offline bootstrap rig through Open, shows or hides the
 * panel, steps the host by frames and reads the gears' angles through Turn. The expected angles
 * rest on a fixed step of 1/60 s, so 60 degrees a second is one degree a frame.
 */
using Engine.Core;
using PevoSdk;

namespace Game.Tests.PevoSdk.Ads;

/// <summary>The bootstrap scene's ad overlay and its two gears.</summary>
public sealed class AdOverlayTests
{
    // the turn about the axis into the screen, in degrees, -180 to 180
    private static float Turn(Placement node)
    {
        // Twice the arc tangent lies between -360 and 360, so the last line folds it: a half angle
        // of -150 gives -300, which comes back as 60.
        var q = node.Rotation;
        var a = 2f * MathF.Atan2(q.Z, q.W) * 180f / MathF.PI;
        return a > 180f ? a - 360f : a < -180f ? a + 360f : a;
    }

    /// <summary>
    /// One frame runs before the panel is fetched. The caller owns the rig and must dispose it,
    /// which is what each test's discard variable is for.
    /// </summary>
    private static (BootstrapRig Rig, OnAdPanel Panel) Open()
    {
        var rig = new BootstrapRig(offline: true).Open();
        rig.Host.Frame();
        return (rig, rig.Core.GetAdPanel()!);
    }

    [Fact]
    public void The_overlay_starts_hidden_and_hiding_it_unshown_only_keeps_it_hidden()
    {
        var (rig, panel) = Open();
        using var _ = rig;
        Assert.False(panel.onAdPanel!.ActiveSelf);

        panel.HidePanel();
        rig.Host.Frame();

        Assert.False(panel.onAdPanel.ActiveSelf);
        Assert.Equal(0f, Turn(panel.center_gear!), 3);
    }

    [Fact]
    public void Shown_the_gears_turn_sixty_degrees_a_second_of_game_time_in_opposite_directions()
    {
        var (rig, panel) = Open();
        using var _ = rig;

        panel.ShowPanel();
        // the turn of the showing frame, then 29 more frames: half a second
        rig.Host.Frames(29);

        Assert.True(panel.onAdPanel!.ActiveSelf);
        Assert.Equal(-30f, Turn(panel.center_gear!), 2);
        Assert.Equal(30f, Turn(panel.top_gear!), 2);
    }

    [Fact]
    public void At_time_scale_zero_the_overlay_shows_but_its_gears_stand_still()
    {
        var (rig, panel) = Open();
        using var _ = rig;
        rig.World.Clock.Scale = 0f;
        // Runs with the scale already at 0, so the panel is not shown straight after a frame of
        // running game time.
        rig.Host.Frame();

        panel.ShowPanel();
        rig.Host.Frames(60);

        Assert.True(panel.onAdPanel!.ActiveSelf);
        Assert.Equal(0f, Turn(panel.center_gear!), 3);
        Assert.Equal(0f, Turn(panel.top_gear!), 3);
    }

    [Fact]
    public void Hidden_and_shown_again_the_gears_go_on_from_where_they_stopped()
    {
        var (rig, panel) = Open();
        using var _ = rig;

        panel.ShowPanel();
        rig.Host.Frames(29);
        panel.HidePanel();
        // These 60 hidden frames would add 60 degrees if the gears kept turning. The centre gear
        // must still read -30, and the next 30 turns bring it to -60.
        rig.Host.Frames(60);
        Assert.False(panel.onAdPanel!.ActiveSelf);
        Assert.Equal(-30f, Turn(panel.center_gear!), 2);

        panel.ShowPanel();
        rig.Host.Frames(29);
        Assert.Equal(-60f, Turn(panel.center_gear!), 2);
        Assert.Equal(60f, Turn(panel.top_gear!), 2);
    }
}

/*
 * Drives the debugger by simulated pointer input and checks its stages, positions and sizes frame
 * by frame. DebuggerRig supplies the gestures: Hold for taps and long presses, Drag for moves, and
 * OpenPanel and TogglePage, which also wait for the animation to end. The panel has to be unfolded
 * before a page header can be tapped or the list scrolled. Press lengths are given in frames, so
 * the cases near a time limit depend on the host's frame time.
 */
using System.Numerics;
using Engine.UI;
using PevoSdk;
using Stage = PevoSdk.Debugger.Stage;

namespace Game.Tests.PevoSdk.Debugger;

/// <summary>The debugger's open button, its docking, the panel's unfolding with the banner, the page list and its scrolling.</summary>
public sealed class DebuggerPanelTests
{
    /// <summary>
    /// With frames of 1/60 s, 5 frames are 0.083 s and 7 are 0.117 s, one on each side of the
    /// limit.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(5, true)]
    [InlineData(7, false)]
    [InlineData(20, false)]
    public void A_press_on_the_open_button_released_within_0_095_s_opens_the_panel_and_a_longer_one_drags_it(int heldFrames, bool opens)
    {
        using var rig = new DebuggerRig();
        Assert.Equal(Stage.IsClose, rig.Debugger.CurrentStage);

        rig.Hold(rig.Centre(rig.OpenButton), heldFrames);
        rig.Host.Frame();

        // Stage.Open means the unfolding is under way; IsOpen, which OpenPanel waits for, is its
        // end.
        Assert.Equal(opens ? Stage.Open : Stage.IsClose, rig.Debugger.CurrentStage);
        Assert.Equal(!opens, rig.OpenButton.ActiveSelf);
        // a drag hands the button back once the finger lets go
        Assert.False(rig.Debugger.FollowsFinger);
        Assert.True(rig.Debugger.openButton!.interactable);
    }

    /// <summary>
    /// The half of the screen the button is released in picks the side: x = 324 goes right to 485,
    /// while 200 and 260 go left to 55. The height is kept between 260 and 905, so a release at y =
    /// 100 docks at 260, one at 950 docks at 905, and 480 stays.
    /// </summary>
    public static TheoryData<float, float, float, float> Docks => new()
    {
        // released at, docked at (540 x 960 pixels)
        { 0.6f * 540f, 480f, 540f - 55f, 480f },
        { 0.6f * 540f, 100f, 540f - 55f, 260f },
        { 200f, 950f, 55f, 960f - 55f },
        { 200f, 600f, 55f, 600f },
        { 260f, 400f, 55f, 400f },
    };

    [Theory]
    [MemberData(nameof(Docks))]
    public void A_dragged_button_docks_at_the_nearest_side_within_the_upper_and_lower_bounds(float releaseX, float releaseY, float dockX, float dockY)
    {
        using var rig = new DebuggerRig();

        rig.Drag(rig.Centre(rig.OpenButton), new Vector2(releaseX, releaseY));
        // The target is settled on release, before the button has travelled there, so it can be
        // checked exactly; the position after 2 s gets a tolerance of 5 pixels because the button
        // eases towards it.
        Assert.True(Vector2.Distance(new Vector2(dockX, dockY), rig.Debugger.TargetPosition) < 0.01f, $"docking at {rig.Debugger.TargetPosition}");
        rig.Host.Seconds(2);

        var at = rig.OpenButton.Placement.Position;
        Assert.True(Vector2.Distance(new Vector2(at.X, at.Y), new Vector2(dockX, dockY)) <= 5f, $"docked at {at}");
        Assert.Equal(1f, rig.OpenButton.Placement.LocalScale.X, 0.01f);
        Assert.Equal(Stage.IsClose, rig.Debugger.CurrentStage);
    }

    [Fact]
    public void Opening_hides_the_banner_and_it_comes_back_only_once_the_panel_has_folded()
    {
        using var rig = new DebuggerRig();
        // The banner must be seen first, or its absence after opening would prove nothing.
        Assert.True(rig.Host.Until(() => rig.BannerOnScreen, 600), "the banner never showed");

        rig.OpenPanel();
        Assert.False(rig.BannerOnScreen);
        Assert.False(Advertisements.isBannerActive);

        rig.Hold(rig.Centre(rig.Debugger.closeButton!.Owner), 2);
        var foldFrames = 0;
        while (rig.Debugger.CurrentStage == Stage.Close)
        {
            Assert.False(rig.BannerOnScreen, "the banner came back while the panel was still folding");
            rig.Host.Frame();
            Assert.True(++foldFrames < 300);
        }
        Assert.Equal(Stage.IsClose, rig.Debugger.CurrentStage);
        // More than 10 frames show that the loop really watched a fold, rather than being skipped
        // because the stage had already changed.
        Assert.True(foldFrames > 10);
        Assert.True(rig.OpenButton.ActiveSelf);
        rig.Host.Frames(2);
        Assert.True(rig.BannerOnScreen);
    }

    [Fact]
    public void The_list_is_100_plus_each_page_with_25_between_counting_100_for_a_folded_page()
    {
        using var rig = new DebuggerRig();
        rig.OpenPanel();
        // Eight folded pages give 100 + 8 x 125 = 1100.
        Assert.Equal(100f + 8 * (100f + 25f), rig.Content.Height, 0.01f);

        var general = rig.Page<DebuggerGeneral>();
        var tools = rig.Page<DebuggerTools>();
        rig.TogglePage(general);
        rig.TogglePage(tools);

        Assert.True(general.IsOpen() && tools.IsOpen());
        Assert.Equal(general.layoutGroupHeight, general.Owner.Rect().Height, 0.01f);
        // An unfolded page puts its layoutGroupHeight in place of the 100, and keeps the 25 after
        // it.
        Assert.Equal(100f + 6 * 125f + general.layoutGroupHeight + 25f + tools.layoutGroupHeight + 25f, rig.Content.Height, 0.01f);

        // a page counts unfolded from the moment it starts folding until the fold ends
        rig.Hold(rig.Centre(general.coreButton!.Owner), 2);
        Assert.Equal(DebuggerElement.Stage.Close, general.CurrentStage);
        Assert.True(general.IsOpen());
        // the tools page's header lies below the viewport now: its click is made directly
        tools.ButtonClick();
        rig.Host.Frames(90);
        Assert.False(general.IsOpen());
        Assert.Equal(100f + 8 * 125f, rig.Content.Height, 0.01f);
    }

    /// <summary>
    /// With frames of 1/60 s, 7 frames are 0.117 s and still click, while 9 are 0.15 s and scroll.
    /// </summary>
    [Theory]
    [InlineData(2, true)]
    [InlineData(7, true)]
    [InlineData(9, false)]
    [InlineData(30, false)]
    public void A_press_on_a_page_header_held_past_0_13_s_scrolls_instead_of_clicking(int heldFrames, bool unfolds)
    {
        using var rig = new DebuggerRig();
        rig.OpenPanel();
        var page = rig.Page<DebuggerFacebook>();

        rig.Hold(rig.Centre(page.coreButton!.Owner), heldFrames);
        rig.Host.Frames(60);

        Assert.Equal(unfolds, page.IsOpen());
        // the buttons take taps again after the release
        Assert.True(page.coreButton.interactable);
    }

    [Fact]
    public void A_list_shorter_than_the_viewport_eases_back_to_the_viewport_top()
    {
        using var rig = new DebuggerRig();
        rig.OpenPanel();
        var viewportTop = rig.Viewport.ScreenRect.YMax;
        // The case rests on this: with the pages folded the list is shorter than the viewport, so
        // its resting place is the top.
        Assert.True(rig.Content.ScreenRect.Height < rig.Viewport.ScreenRect.Height);
        Assert.Equal(viewportTop, rig.Content.Position.Y, 0.5f);

        // left where a scroll of the longer list had put it
        rig.Content.Position += new System.Numerics.Vector3(0f, 300f, 0f);
        rig.Host.Frame();
        var early = rig.Content.Position.Y - viewportTop;
        // One frame must move the list, but by no more than 100 of the 300, which tells easing
        // from a jump.
        Assert.InRange(early, 200f, 299f);
        rig.Host.Seconds(3);

        Assert.Equal(viewportTop, rig.Content.Position.Y, 1f);
    }

    [Fact]
    public void A_long_list_follows_the_finger_and_stops_at_its_top_and_at_its_bottom()
    {
        using var rig = new DebuggerRig();
        rig.OpenPanel();
        // Two unfolded pages make the list longer than the viewport; without that there would be
        // nothing to scroll.
        rig.TogglePage(rig.Page<DebuggerAdjust>());
        rig.TogglePage(rig.Page<DebuggerGeneral>());
        var viewportTop = rig.Viewport.ScreenRect.YMax;
        var viewportHeight = rig.Viewport.ScreenRect.Height;
        var contentHeight = rig.Content.ScreenRect.Height;
        Assert.True(contentHeight > viewportHeight);
        var grip = rig.Viewport.ScreenRect.Center;

        // pulled down at its top: it stays
        rig.Drag(grip, grip - new Vector2(0f, 150f), settle: 5);
        rig.Host.Seconds(2);
        Assert.Equal(viewportTop, rig.Content.Position.Y, 0.5f);

        // pushed up: it moves with the finger, then glides on as its last step dies away (4 a frame, losing 2 x frame time of it each frame)
        rig.Drag(grip, grip + new Vector2(0f, 120f), settle: 0);
        Assert.InRange(rig.Content.Position.Y - viewportTop, 110f, 130f);
        rig.Host.Seconds(3);
        Assert.InRange(rig.Content.Position.Y - viewportTop, 200f, 260f);

        // pushed far up: its bottom stops on the viewport's bottom
        rig.Drag(grip - new Vector2(0f, 350f), grip + new Vector2(0f, 350f), settle: 5);
        rig.Drag(grip - new Vector2(0f, 350f), grip + new Vector2(0f, 350f), settle: 5);
        rig.Host.Seconds(3);
        // When the bottom edges meet, the top of the list stands above the viewport's top by the
        // difference of the two heights.
        Assert.Equal(viewportTop + contentHeight - viewportHeight, rig.Content.Position.Y, 0.5f);
    }

    /// <summary>
    /// Ids are compared with regard to letter case: each listed id is accepted as written and
    /// refused when only its case is changed.
    /// </summary>
    [Theory]
    [InlineData(DebuggerRig.Tester, true)]
    [InlineData("78A440C8-58E5-43B4-816F-366526BD6335", true)]
    [InlineData("209A89FC1CADFC38A926692B0315AD08EECECCC5", false)]
    [InlineData("78a440c8-58e5-43b4-816f-366526bd6335", false)]
    [InlineData(global::Platform.Settings.PlatformSettings.DefaultAdvertisingId, false)]
    public void Only_a_listed_advertising_id_written_as_listed_gets_the_debugger_over_the_game(string id, bool tester)
    {
        using var rig = new DebuggerRig(id: id);

        var found = rig.World.FindFirst<global::PevoSdk.Debugger>();
        Assert.Equal(tester, found is not null);
        if (found is null) return;
        // The debugger hangs below the first child of the core's object and outlives scene changes
        // with it.
        Assert.Same(PevoCore.instance!.Owner.Children[0], found.Owner.Parent);
        Assert.True(found.Owner.SurvivesSceneChanges);
    }
}

/*
 * Holds the needle over four kinds of spot on a real level and checks where its drawn tip appears.
 * The level is built straight from the first design into a bare world, without the game scene.
 * After the opening tap the test picks an aim point in screen pixels, presses below it and circles
 * for 30 frames, comparing the tip with the candy's top and with the aim. At the end it releases
 * and checks that the tip returns to the needle.
 */
using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.Rendering;
using Game.Content.Levels;

namespace Game.Tests.Content;

/// <summary>The drawn needle's tip on a real level, held over a piece, over a broken-out groove and off the disc.</summary>
public sealed class NeedleReachTests
{
    /// <summary>
    /// The aim points and the projected tip are both measured on this screen size, so they can be
    /// compared in pixels.
    /// </summary>
    private static readonly Vector2 Screen = new(540, 960);

    [Theory]
    [InlineData("over a piece")]
    [InlineData("over a groove")]
    [InlineData("beyond the disc's edge")]
    [InlineData("over the empty table")]
    public void While_held_the_drawn_tip_stays_on_the_candys_top_under_the_aim_point(string where)
    {
        using var world = new World();
        var host = new HeadlessHost(world);
        var level = world.CopyTemplate(LevelBuilder.Build(LevelCatalog.Designs[0], 1));
        var manager = level.Get<SugarManager>()!;
        var reach = level.FindChild("Needle")!.Get<NeedleReach>()!;
        host.Seconds(2.5);
        host.PressPointer(270, 40);
        host.Frame();
        host.ReleasePointer(270, 40);
        Assert.True(host.Until(() => manager.start, 400));
        var camera = Camera.Main(world)!;
        var piece = manager.targetSugar[manager.targetSugar.Count / 2];
        var top = piece.Placement.Position + new Vector3(0, LevelBuilder.PieceThickness / 2f, 0);
        var onPiece = camera.ProjectToScreen(top, Screen);
        // The edge case aims 0.3 units outside the disc's radius at the height of its top. The
        // table case aims at a screen corner, pixel (20, 940).
        var aim = where switch
        {
            "over a piece" or "over a groove" => new Vector2(onPiece.X, onPiece.Y),
            "beyond the disc's edge" => Project(camera, new Vector3(0, LevelBuilder.DiscTopY, -LevelBuilder.DiscRadius - 0.3f)),
            _ => new Vector2(20f, Screen.Y - 20f),
        };
        if (where == "over a groove")
        {
            // The aim was computed while the piece was whole, so after the break it still points
            // at the gap the piece left.
            host.PressPointer(aim.X, aim.Y - Drag.AimAbove);
            Assert.True(host.Until(() => SugarManager.HasFallen(piece), 120), "the piece did not break");
            host.ReleasePointer(aim.X, aim.Y - Drag.AimAbove);
            host.Seconds(1);
        }

        host.PressPointer(aim.X, aim.Y - Drag.AimAbove);
        host.Frame();
        for (var i = 0; i < 30; i++)
        {
            // a small circle around the aim, as a finger never stays quite still
            var wiggle = new Vector2(MathF.Cos(i * 0.4f), MathF.Sin(i * 0.4f)) * 3f;
            // Each frame advances the circle by 0.4 radians, so 30 frames make nearly two turns at
            // a radius of 3 pixels.
            host.MovePointer(aim.X + wiggle.X, aim.Y + wiggle.Y - Drag.AimAbove);
            host.Frame();
            var tip = reach.Tip;
            Assert.True(tip.Y >= LevelBuilder.DiscTopY - 1e-3f, $"{where}, frame {i}: the tip is at height {tip.Y}, under the candy's top {LevelBuilder.DiscTopY}");
            var drawn = Project(camera, tip);
            // The tolerance is half the circle's radius: a tip that stayed at the centre would be
            // 3 pixels off and fail.
            Assert.True(Vector2.Distance(drawn, aim + wiggle) < 1.5f, $"{where}, frame {i}: the tip shows at {drawn}, the aim is {aim + wiggle}");
        }

        // released, the drawn needle goes home with the needle
        host.ReleasePointer(aim.X, aim.Y - Drag.AimAbove);
        // The wait outlasts the return glide by 0.1 s, so the tip is compared at rest.
        host.Seconds(Drag.ReturnSeconds + 0.1);
        Assert.True(Vector3.Distance(reach.Tip, reach.Placement.Position) < 1e-4f, $"{where}: the drawn tip stayed off the needle's rest");
    }

    private static Vector2 Project(Camera camera, Vector3 p)
    {
        var s = camera.ProjectToScreen(p, Screen);
        return new Vector2(s.X, s.Y);
    }
}

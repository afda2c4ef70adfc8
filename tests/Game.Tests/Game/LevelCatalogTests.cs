/*
 * Holds each design in the level catalog to what a playable level needs: complete and separate
 * parts, an outline the finger can reach, and a win for clean carving. The theories take their
 * indexes from Levels, so a design added to the catalog is tested without further work here. They
 * build a template, copy it into a fresh world and examine the copy, since the template itself
 * belongs to no world. The last test plays a level from the opening tap to the cheer, using only
 * pointer and key input.
 */
using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.Input;
using Engine.Physics;
using Engine.Rendering;
using Game.Content.Levels;

namespace Game.Tests.Game;

public sealed class LevelCatalogTests
{
    /// <summary>
    /// The playthrough turns piece positions into pointer positions with this size and does not
    /// resize the world's screen, so it has to agree with the size a new world starts with.
    /// </summary>
    private static readonly Vector2 Screen = new(540, 960);

    /// <summary>
    /// Gives zero-based indexes into the designs; the builder is passed index + 1, as level numbers
    /// start at 1.
    /// </summary>
    public static TheoryData<int> Levels()
    {
        var data = new TheoryData<int>();
        for (var i = 0; i < LevelCatalog.Designs.Count; i++) data.Add(i);
        return data;
    }

    /// <summary>
    /// The middle of a piece's upper face, half a thickness above its centre. Aiming at the centre
    /// itself would shift the point on the screen whenever the camera looks at an angle.
    /// </summary>
    private static Vector3 TopOf(SceneObject piece) => piece.Placement.Position + new Vector3(0, LevelBuilder.PieceThickness / 2f, 0);

    [Fact]
    public void The_catalog_lists_a_template_for_every_level_in_play_order()
    {
        using var world = new World();
        var list = LevelCatalog.Create(world);

        Assert.True(list.all.Count >= 8);
        Assert.Equal(LevelCatalog.Designs.Select((s, i) => $"Level {i + 1} {s.Name}"), list.all.Select(t => t.Name));
        Assert.All(list.all, t => Assert.Null(t.World));
        // Level numbers start at 1 and wrap round: with 8 levels, number 9 is the first level
        // again, the same object that number 1 gives.
        var first = list.LoopLevelsByIndex(list.all.Count + 1);
        Assert.Same(list.all[0], first);
        Assert.Same(first, list.LoopLevelsByIndex(1));
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Every_level_copies_into_a_complete_level_with_its_own_sugar_pieces(int index)
    {
        using var world = new World();
        var design = LevelCatalog.Designs[index];
        var template = LevelBuilder.Build(design, index + 1);
        var templatePieces = template.Get<SugarManager>()!;
        // Compared by reference, because two materials of equal colour are still separate ones.
        // Carving changes the colour of a piece's material, so sharing one would darken other
        // pieces, or the template that later copies are made from.
        var templateMaterials = templatePieces.targetSugar.Select(p => p.Get<MeshView>()!.Material).ToHashSet(ReferenceEqualityComparer.Instance);

        var level = world.CopyTemplate(template);
        var manager = level.Get<SugarManager>()!;
        var pieces = manager.targetSugar.Concat(manager.outherSugar).Concat(manager.middleSugar).ToList();

        Assert.NotEmpty(manager.targetSugar);
        Assert.NotEmpty(manager.outherSugar);
        Assert.NotEmpty(manager.middleSugar);
        Assert.InRange(pieces.Count, 100, 2000);
        // A piece may be in one list only, and only once, as the list it is in decides what it is
        // worth.
        Assert.Equal(pieces.Count, pieces.Distinct().Count());
        Assert.All(pieces, p =>
        {
            Assert.True(p.IsDescendantOf(level));
            Assert.Equal("sugar", p.Tag);
            Assert.NotNull(p.Get<Sugar>());
            Assert.NotNull(p.Get<ConvexCollider>());
            Assert.True(p.Get<PhysicsBody>()!.isKinematic);
            Assert.Equal(design.Palette.Sugar, p.Get<MeshView>()!.Material.Colour);
        });
        var materials = pieces.Select(p => p.Get<MeshView>()!.Material).ToList();
        Assert.Equal(pieces.Count, materials.Distinct(ReferenceEqualityComparer.Instance).Count());
        Assert.DoesNotContain(materials, m => templateMaterials.Contains(m));

        // the win asks for all of the line but a few pieces, fewer than one slip into the inside costs
        var payoff = level.Get<LevelPayoff>()!;
        Assert.Equal(payoff.linePieces.Count - design.Slack, manager.winScore);
        // MiddlePoints is negative, so the upper bound is the cost of one middle piece less one
        // point. A single slip therefore always outweighs the slack.
        Assert.InRange(design.Slack, 1f, -SugarManager.MiddlePoints - 1f);
        // Breaking off the whole rim and nothing else may reach the winning score but not pass it.
        Assert.True(manager.outherSugar.Count * SugarManager.OuterPoints <= manager.winScore, $"the rim's {manager.outherSugar.Count} outer pieces reach {manager.winScore}");
        // Assert.Subset takes the larger set first: every line piece has to be a target, while the
        // targets may hold further pieces.
        Assert.Subset(manager.targetSugar.ToHashSet(), payoff.linePieces.ToHashSet());
        Assert.All(payoff.shapePieces, p => Assert.DoesNotContain(p, payoff.linePieces));
        // the disc beyond the ring just outside the line is in no list: spill there pays nothing
        var loose = level.FindChild("Disc")!.Children.Where(p => p.Get<Sugar>() is not null).Except(pieces).ToList();
        Assert.NotEmpty(loose);

        // All three cameras carry the main tag, so the active one decides what Camera.Main
        // returns. A level starts with only camUp on.
        Assert.Equal(new[] { Camera.MainTag, Camera.MainTag, Camera.MainTag }, new[] { manager.cam1!.Tag, manager.cam2!.Tag, manager.camUp!.Tag });
        Assert.Equal(new[] { false, false, true }, new[] { manager.cam1.ActiveSelf, manager.cam2.ActiveSelf, manager.camUp.ActiveSelf });
        Assert.All(new[] { manager.cam1, manager.cam2, manager.camUp }, c => Assert.True(c.IsDescendantOf(level)));
        var needle = level.FindChild("Needle")!.Get<Drag>()!;
        // The needle must refer to the manager of its own copy; a reference left pointing at the
        // template would score in a level that is not being played.
        Assert.Same(manager, needle.sugarManager);
        Assert.NotNull(needle.anim?.clip);
        Assert.True(manager.bowlupAnim!.Owner.IsDescendantOf(level));
        Assert.NotNull(manager.bowlupAnim.clip);
        Assert.True(manager.fire!.Owner.IsDescendantOf(level));
        Assert.True(manager.characterAnimator!.Owner.IsDescendantOf(level));
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void On_the_carving_camera_the_whole_outline_lies_where_the_aim_point_above_the_finger_can_reach(int index)
    {
        using var world = new World();
        var level = world.CopyTemplate(LevelBuilder.Build(LevelCatalog.Designs[index], index + 1));
        var manager = level.Get<SugarManager>()!;
        // No frames run in this test, so the change from the opening camera to the carving camera
        // is made by hand.
        manager.camUp!.Active = false;
        manager.cam2!.Active = true;
        var camera = Camera.Main(world)!;
        Assert.Same(manager.cam2, camera.Owner);

        Assert.All(manager.targetSugar.Concat(manager.middleSugar), p =>
        {
            // The finger is AimAbove pixels below the aim point. The upper limit on the finger
            // therefore keeps the aim point itself from passing the top of the screen.
            var aim = camera.ProjectToScreen(TopOf(p), Screen);
            Assert.InRange(aim.X, 10f, Screen.X - 10f);
            // the finger stays above the Sweep and Done buttons along the bottom edge
            Assert.InRange(aim.Y - Drag.AimAbove, 150f, Screen.Y - Drag.AimAbove);
        });
        var rest = camera.ProjectToScreen(level.FindChild("Needle")!.Placement.Position, Screen);
        Assert.InRange(rest.X, 0f, Screen.X);
        Assert.InRange(rest.Y, 0f, Screen.Y);
    }

    [Fact]
    public void The_character_cheers_on_the_win_trigger()
    {
        using var world = new World();
        var host = new HeadlessHost(world);
        var level = world.CopyTemplate(LevelBuilder.Build(LevelCatalog.Designs[0], 1));
        var animator = level.Get<SugarManager>()!.characterAnimator!;
        var figure = level.FindChild("Character/figure")!.Placement;
        // The figure gets a few frames to settle, which also shows that it does not cheer by
        // itself before the trigger.
        host.Frames(5);
        Assert.False(animator.IsInState(CharacterBuilder.CheerState));

        animator.SetTrigger("win");
        host.Frames(18);

        Assert.True(animator.IsInState(CharacterBuilder.CheerState));
        Assert.True(figure.LocalPosition.Y > 0.3f, $"the figure is at {figure.LocalPosition}");
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Carving_the_outline_cleanly_through_the_carving_camera_wins_the_level(int index)
    {
        using var world = new World();
        var host = new HeadlessHost(world);
        var level = world.CopyTemplate(LevelBuilder.Build(LevelCatalog.Designs[index], index + 1));
        var manager = level.Get<SugarManager>()!;
        // The opening has to run out before the tap that starts the game.
        host.Frames(130);
        host.PressPointer(270, 40);
        host.Frame();
        host.ReleasePointer(270, 40);
        Assert.True(host.Until(() => manager.start, 400));
        var camera = Camera.Main(world)!;
        Assert.Same(manager.cam2, camera.Owner);

        var payoff = level.Get<LevelPayoff>()!;
        foreach (var piece in payoff.linePieces)
        {
            var body = piece.Get<PhysicsBody>()!;
            // A piece may already be loose by the time its turn comes, and waiting for it to break
            // would then prove nothing.
            if (!body.isKinematic) continue;
            var aim = camera.ProjectToScreen(TopOf(piece), Screen);
            host.PressPointer(aim.X, aim.Y - Drag.AimAbove);
            // The time to wear the piece down, counted in frames of 1/60 s and rounded up, plus
            // five spare for the press frame, which does not carve, and for rounding. The
            // resistance is read at this point, so wear from carving a neighbour is taken into
            // account.
            var frames = (int)MathF.Ceiling(piece.Get<Sugar>()!.resistance / Drag.WearPerSecond * 60f) + 5;
            Assert.True(host.Until(() => !body.isKinematic, frames), $"{piece.Name} did not break in {frames} frames");
            // The finger is lifted before it moves on, so the needle is not dragged across the
            // pieces in between, some of which would cost points.
            host.ReleasePointer(aim.X, aim.Y - Drag.AimAbove);
            host.Frame();
        }
        Assert.True(payoff.Freed);
        // The score and the cheer are read only after this key press and 50 more frames.
        host.Next(s => s.PressKey(Key.Keypad2));
        host.Frame();
        host.Frames(50);

        Assert.All(manager.middleSugar, p => Assert.False(SugarManager.HasFallen(p), $"{p.Name} fell"));
        Assert.True(manager.score >= payoff.linePieces.Count);
        // The winning score is the number of line pieces less a slack of at least one, so a clean
        // line has to end strictly above it.
        Assert.True(manager.score > manager.winScore);
        Assert.True(manager.characterAnimator!.IsInState(CharacterBuilder.CheerState));
        Assert.False(manager.fire!.IsPlaying);
    }
}

using Engine.Hosting;
using Engine.Physics;
using Engine.UI;
using Game.Content;
using Game.Content.Levels;
using Game.Content.Ui;

namespace Game.Tests.Content;

/// <summary>The game scene's feedback around the carving: the meter, the warning, the first level's hand and the end panel's rating.</summary>
public sealed class CarvingFeedbackTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each case gets its own
    /// folder.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "feedback-" + Guid.NewGuid().ToString("N"));

    [Theory]
    [InlineData(false, 40f, 30f, 48, true, false, 0)]
    [InlineData(true, 31f, 30f, 48, false, false, 1)]
    [InlineData(true, 38f, 30f, 48, false, false, 1)]
    [InlineData(true, 39f, 30f, 48, false, false, 2)]
    [InlineData(true, 39f, 30f, 48, false, true, 1)]
    [InlineData(true, 48f, 30f, 48, true, false, 3)]
    [InlineData(true, 48f, 30f, 48, true, true, 2)]
    [InlineData(true, 31f, 30f, 48, false, true, 1)]
    public void A_won_level_earns_a_star_for_the_win_the_middle_mark_and_the_freed_shape_and_a_scar_costs_one(bool won, float score, float winScore,
        int linePieces, bool freed, bool scarred, int stars) =>
        Assert.Equal(stars, StarRating.Of(won, score, winScore, linePieces, freed, scarred));

    [Fact]
    public void On_level_1_the_hand_shows_the_drag_until_the_first_stroke_and_the_meter_and_warning_follow_the_pieces()
    {
        Directory.CreateDirectory(folder);
        using var world = GameSetup.CreateWorld(new WorldSettings { PersistentFolder = folder, EchoConsole = false, Seed = 1 });
        world.LoadSceneNow(1);
        var host = new HeadlessHost(world);
        var hand = world.FindFirst<TutorialHand>()!;
        var meter = world.FindFirst<CarveMeter>()!;
        Assert.True(host.Until(() => GameManager.Instance?.currentLevel is not null, 600));
        var level = GameManager.Instance!.currentLevel!;
        var manager = level.Get<SugarManager>()!;
        var payoff = level.Get<LevelPayoff>()!;
        host.Seconds(2.2);
        Assert.False(hand.Showing);
        Assert.Equal(0f, meter.bar!.alpha);

        host.PressPointer(270, 400);
        host.Frame();
        host.ReleasePointer(270, 400);
        Assert.True(host.Until(() => manager.start, 400));
        host.Frame();
        Assert.True(hand.Showing);
        var first = hand.hand!.Position;
        host.Frames(20);
        Assert.NotEqual(first, hand.hand.Position);
        Assert.Equal(1f, meter.bar.alpha);
        Assert.Equal(0f, meter.fill!.fillAmount);

        // the first stroke ends the lesson for good; it lands on an inside piece, which warns
        var inside = manager.middleSugar.OrderBy(p => p.Placement.Position.LengthSquared()).First();
        var aim = manager.cam2!.Get<Engine.Rendering.Camera>()!.ProjectToScreen(inside.Placement.Position + new System.Numerics.Vector3(0, LevelBuilder.PieceThickness / 2f, 0), new(540, 960));
        host.PressPointer(aim.X, aim.Y - Drag.AimAbove);
        // an inside piece is fragile: a few frames of wear, not enough to break it
        host.Frames(4);
        Assert.False(hand.Showing);
        Assert.True(payoff.Warning);
        host.Frame();
        Assert.True(meter.flash!.colour.a > 0.1f);
        // off the disc before the finger lifts, as the lifting frame still carves
        host.MovePointer(20f, 20f);
        host.Frame();
        host.ReleasePointer(20f, 20f);
        host.Frames(40);
        Assert.False(payoff.Warning);
        Assert.False(SugarManager.HasFallen(inside));

        Assert.Equal(CandyPalette.Cream, meter.marks[0].colour);
        foreach (var piece in payoff.linePieces.Take((int)manager.winScore + 1)) piece.Get<PhysicsBody>()!.SetKinematicNow(false);
        // the meter may read the level's count a frame late
        host.Frames(2);
        Assert.Equal(CarveMeter.Share(manager.winScore + 1f, manager.winScore, payoff.linePieces.Count), meter.fill.fillAmount, 3);
        Assert.InRange(meter.fill.fillAmount, CarveMeter.WinShare, 0.8f);
        Assert.Equal(CarveMeter.ReadyText, meter.label!.text);
        // the first mark sits where the fill is now, and is lit; the others wait further along
        Assert.Equal(meter.fill.fillAmount, meter.marks[0].Owner.Rect().AnchorMin.X, 3);
        Assert.Equal(CandyPalette.Caramel, meter.marks[0].colour);
        Assert.Equal(CandyPalette.Cream, meter.marks[1].colour);
        Assert.True(meter.marks[1].Owner.Rect().AnchorMin.X is > 0f and < 1f);
        Assert.Equal(1f, meter.marks[2].Owner.Rect().AnchorMin.X);
        host.Frames(60);
        Assert.False(hand.Showing);
    }

    /// <summary>
    /// A run of the game scene on <paramref name="data"/> up to the needle's start and a little
    /// beyond: whether the hand showed; then one held stroke, on an outline piece or on the bare table.
    /// </summary>
    private static bool RunShowsHand(string data, bool breakAPiece)
    {
        using var world = GameSetup.CreateWorld(new WorldSettings { PersistentFolder = data, EchoConsole = false, Seed = 1 });
        world.LoadSceneNow(1);
        var host = new HeadlessHost(world);
        var hand = world.FindFirst<TutorialHand>()!;
        Assert.True(host.Until(() => GameManager.Instance?.currentLevel is not null, 600));
        var manager = GameManager.Instance!.currentLevel!.Get<SugarManager>()!;
        host.Seconds(2.2);
        host.PressPointer(270, 400);
        host.Frame();
        host.ReleasePointer(270, 400);
        Assert.True(host.Until(() => manager.start, 400));
        var showed = false;
        for (var i = 0; i < 30; i++)
        {
            host.Frame();
            // One frame with the hand visible is enough, so the result does not depend on which of
            // the 30 frames it appears in.
            showed |= hand.Showing;
        }

        var piece = manager.targetSugar[0];
        var camera = manager.cam2!.Get<Engine.Rendering.Camera>()!;
        var aim = breakAPiece
            ? camera.ProjectToScreen(piece.Placement.Position + new System.Numerics.Vector3(0, LevelBuilder.PieceThickness / 2f, 0), new(540, 960))
            : new System.Numerics.Vector3(20f, 20f + Drag.AimAbove, 0f);
        host.PressPointer(aim.X, aim.Y - Drag.AimAbove);
        host.Frames(60);
        host.ReleasePointer(aim.X, aim.Y - Drag.AimAbove);
        host.Frames(2);
        // Confirms the stroke did what the caller asked, over all three groups of pieces, so a
        // missed aim cannot pass as a bare-table run.
        Assert.Equal(breakAPiece, manager.targetSugar.Concat(manager.outherSugar).Concat(manager.middleSugar).Any(SugarManager.HasFallen));
        Assert.False(hand.Showing);
        return showed;
    }

    /// <summary>
    /// This record has no isTutorialCompleted entry, so loading it must leave the lesson still to
    /// be shown.
    /// </summary>
    private const string OldRecordAtLevel1 = "{\"firstOpen\":true,\"openCount\":4,\"muteSFX\":false,\"vibrateOn\":true,\"isRateUs\":false,\"version\":\"0.9\",\"level\":1}";

    [Theory]
    [InlineData(null, true)]
    [InlineData(null, false)]
    [InlineData(OldRecordAtLevel1, true)]
    public void The_hand_shows_on_level_1_until_the_needle_has_broken_a_piece_in_some_run_and_never_after(string? oldRecord, bool carve)
    {
        var data = Path.Combine(folder, "data");
        Directory.CreateDirectory(data);
        var file = Path.Combine(data, "playerData.json");
        if (oldRecord is not null) File.WriteAllText(file, oldRecord);

        // a fresh data folder, or a record from before the tutorial was remembered
        Assert.True(RunShowsHand(data, carve));
        var saved = File.ReadAllText(file);
        Assert.Contains($"\"isTutorialCompleted\":{(carve ? "true" : "false")},", saved);
        Assert.Contains("\"level\":1,", saved);

        // the next start on the same data: the lesson again only when nothing was carved
        Assert.Equal(!carve, RunShowsHand(data, breakAPiece: false));
        Assert.Contains($"\"isTutorialCompleted\":{(carve ? "true" : "false")},", File.ReadAllText(file));
    }

    public void Dispose()
    {
        try
        {
            // The star cases never create the folder. Deleting it then throws
            // DirectoryNotFoundException, which is an IOException and is caught below.
            Directory.Delete(folder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // a leftover temp folder is harmless
        }
    }
}

/*
 * Checks the promo reels in two ways: in this process, by recording frames or stepping a world
 * directly, and from outside, by running the built tool and reading its exit code and streams.
 * RunTool serves the outside tests; Opaque, Colours and ChangedShare judge pictures by reading
 * Pixels as four bytes per pixel with alpha last. Tests that need a window carry a Display
 * attribute and are skipped where there is none, while the trailer's timing and the refused
 * command lines are checked everywhere.
 */
using System.Diagnostics;
using Engine.Images;
using Engine.Rendering;
using Engine.Hosting;
using Game.Content;
using Game.Content.Levels;
using PromoMedia;
using TestSupport;

namespace Tools.Tests;

/// <summary>The promo reels the engine renders for the ad server's media, seen frame by frame.</summary>
public sealed class PromoMediaTests
{
    [DisplayTheory]
    [InlineData("gummy-sort", "EndCard", 0)]
    [InlineData("jelly-stack", "Trailer", 60)]
    public void A_reel_has_the_clips_size_and_length_and_its_scene_moves(string id, string clip, int limit)
    {
        var kind = Enum.Parse<ClipKind>(clip);
        var format = ClipFormat.Of(kind);
        // A limit of 0 records the whole clip; the trailer row stops after 60 frames, so its
        // "length" here is the 60 asked for, not the full format.
        var count = limit > 0 ? limit : format.Frames;
        var frames = new List<PixelTexture>();
        Assert.True(ReelRecorder.Record(PromoTitle.Find(id)!, kind, count, frames.Add));

        Assert.Equal(count, frames.Count);
        Assert.All(frames, f => Assert.Equal((format.Width, format.Height), (f.Width, f.Height)));
        Assert.All(frames, f => Assert.True(Opaque(f), "a frame has see-through pixels"));
        // a picture, not a flat fill or a blank window
        Assert.All(new[] { frames[0], frames[^1] }, f => Assert.True(Colours(f) > 200, $"only {Colours(f)} colours in a frame"));
        // the scene moves: from frame to frame, and a good deal over the clip
        Assert.True(ChangedShare(frames[count / 2], frames[count / 2 + 1]) > 0.002, "two frames in a row are the same");
        // Needs more than 5% of the pixels to differ between the first and last frame, so a clip
        // that returns to its opening picture fails even if it moves in between.
        Assert.True(ChangedShare(frames[0], frames[^1]) > 0.05, "the clip ends as it began");
    }

    [Fact]
    public void The_trailer_frees_the_outline_piece_by_piece_and_then_lifts_the_shape()
    {
        using var data = new TempFolder();
        using var world = GameSetup.CreateWorld(new WorldSettings { PersistentFolder = data.Path, Seed = 5, EchoConsole = false });
        ReelScene.Register(world, PromoTitle.Find("lolly-drop")!, ClipKind.Trailer);
        world.LoadSceneNow(ReelScene.SceneIndex);
        var host = new HeadlessHost(world, 1f / ClipFormat.FramesPerSecond);
        var director = world.FindFirst<ReelDirector>()!;
        var pieces = director.falling;
        Assert.NotEmpty(pieces);
        // The margin of 0.2 keeps a piece that has only just begun to fall from counting as
        // dropped.
        bool Dropped(ReelPiece p) => p.Object.Placement.LocalPosition.Y < p.Rest.Y - 0.2f;
        // Steps until the director's own clock reaches the time. The clock is only run forward, so
        // the checks below must stay in time order.
        void RunTo(float seconds) => host.Until(() => director.Time >= seconds);

        // the needle frees the pieces in the order it reaches them along its lap
        var middle = (ReelDirector.LapStart + ReelDirector.LapEnd) / 2f;
        RunTo(middle);
        Assert.True(director.needle.ActiveSelf);
        Assert.All(pieces.Where(p => p.LapShare < 0.3f), p => Assert.True(Dropped(p), $"{p.Object.Name} was passed but is still in"));
        // Pieces with a share from 0.3 to 0.55 are left unchecked: near the middle of the lap they
        // may be freed but not yet 0.2 down.
        Assert.All(pieces.Where(p => p.LapShare > 0.55f), p => Assert.False(Dropped(p), $"{p.Object.Name} dropped before the needle came"));
        Assert.Equal(0f, director.shape.Placement.LocalPosition.Y);

        // after the lap every piece lies on the table, and the shape has risen clear of the disc
        RunTo(ReelDirector.LiftStart + 1.5f);
        Assert.False(director.needle.ActiveSelf);
        // Compared to three decimals: each piece must end exactly one stand height below its rest
        // position, not merely somewhere lower.
        Assert.All(pieces, p => Assert.Equal(p.Rest.Y - LevelBuilder.StandHeight, p.Object.Placement.LocalPosition.Y, 3));
        Assert.True(director.shape.Placement.LocalPosition.Y > 0.9f, $"the shape is {director.shape.Placement.LocalPosition.Y} above the disc");
        Assert.True(director.confetti.ActiveSelf);
    }

    [DisplayFact]
    public void The_tool_writes_only_frames_to_standard_output_and_the_icon_as_a_png()
    {
        var (exit, output, errors) = RunTool("gummy-sort", "endcard", "--frames", "3", "--out", "-");
        // The tool's error text is the failure message, so a crash explains itself before the byte
        // count is looked at. Three frames of 360 x 360 at 4 bytes make 1,555,200 bytes.
        Assert.True(exit == 0, errors);
        // a line of any log in the stream would shift every frame after it
        Assert.Equal(3 * 360 * 360 * 4, output.Length);

        using var folder = new TempFolder();
        var icon = folder.File("icon.png");
        (exit, _, errors) = RunTool("lolly-drop", "icon", "--out", icon);
        Assert.True(exit == 0, errors);
        Assert.True(ImageDecoder.TryDecode(File.ReadAllBytes(icon), out var picture, out var error), error);
        Assert.Equal((256, 256), (picture!.Width, picture.Height));
        Assert.True(Colours(picture) > 200);
    }

    /// <summary>
    /// A plain theory, so it also runs without a display: a bad command line has to be refused
    /// before a window is needed.
    /// </summary>
    [Theory]
    [InlineData(new[] { "toffee-run", "trailer" }, "no title 'toffee-run'")]
    [InlineData(new[] { "gummy-sort", "poster" }, "'poster'")]
    [InlineData(new[] { "gummy-sort", "icon" }, "the icon needs a file")]
    [InlineData(new[] { "gummy-sort", "trailer", "--frames", "0" }, "--frames must be at least 1")]
    public void A_bad_command_line_is_refused_with_one_line_and_renders_nothing(string[] args, string expected)
    {
        var (exit, output, errors) = RunTool(args);
        Assert.Equal(1, exit);
        Assert.Empty(output);
        Assert.Contains(expected, errors, StringComparison.Ordinal);
    }

    private static (int Exit, byte[] Output, string Errors) RunTool(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "PromoMedia.dll"));
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        // Standard error is drained in the background while standard output is copied below. Read
        // one after the other, a full error pipe would block the tool and the copy would wait
        // forever.
        var errors = process.StandardError.ReadToEndAsync();
        using var output = new MemoryStream();
        // Copies the raw stream because the output is pixels, which a text reader would decode and
        // corrupt.
        process.StandardOutput.BaseStream.CopyTo(output);
        Assert.True(process.WaitForExit(120_000), "the tool did not end");
        return (process.ExitCode, output.ToArray(), errors.Result);
    }

    private static bool Opaque(PixelTexture f)
    {
        for (var i = 3; i < f.Pixels.Length; i += 4)
            if (f.Pixels[i] != 255) return false;
        return true;
    }

    private static int Colours(PixelTexture f)
    {
        var seen = new HashSet<int>();
        // Packs the three colour bytes into one number, so 255, 128, 0 becomes 16744448; alpha is
        // left out and does not make a new colour.
        for (var i = 0; i < f.Pixels.Length; i += 4) seen.Add(f.Pixels[i] << 16 | f.Pixels[i + 1] << 8 | f.Pixels[i + 2]);
        return seen.Count;
    }

    private static double ChangedShare(PixelTexture a, PixelTexture b)
    {
        var changed = 0;
        // A pixel counts once, when any colour channel differs by more than 8, so slight noise is
        // ignored. Both frames must have the same size, as b is read at a's indexes.
        for (var i = 0; i < a.Pixels.Length; i += 4)
            if (Math.Abs(a.Pixels[i] - b.Pixels[i]) > 8 || Math.Abs(a.Pixels[i + 1] - b.Pixels[i + 1]) > 8 || Math.Abs(a.Pixels[i + 2] - b.Pixels[i + 2]) > 8)
                changed++;
        return changed / (double)(a.Pixels.Length / 4);
    }
}

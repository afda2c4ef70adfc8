using System.CommandLine;
using Engine.Images;
using PromoMedia;
using ToolSupport;

// Renders a promoted game's trailer, end card or icon with the engine: the game's candy carved in the
// title's colour and shape, frame by frame at 24 frames a second. Videos come out as raw RGBA frames
// (for ffmpeg's rawvideo input), the icon as a PNG. scripts/make-promo-media.sh runs it for every title.
var titles = string.Join(", ", PromoTitle.All.Select(t => t.Id));
var titleArg = ToolCommand.Positional("title", "The promoted game: " + titles);
titleArg.Validators.Add(r =>
{
    foreach (var token in r.Tokens)
        if (!token.Value.StartsWith('-') && PromoTitle.Find(token.Value) is null) r.AddError($"no title '{token.Value}'; titles: {titles}");
});
var kindArg = new Argument<ClipKind>("kind") { Description = "trailer (360 x 640, 8 s), endcard (360 x 360, 3 s) or icon (256 x 256 PNG)" };
var outOption = ToolCommand.WithDefault("--out", "-", "Where to write: raw RGBA frames for a video (- is standard output), a PNG for the icon", "PATH");
var framesOption = ToolCommand.AtLeast("--frames", 0, 1, "Stop after this many frames [default: the clip's whole length]");
var root = new RootCommand("Renders a promoted game's reel with the engine: raw RGBA frames for ffmpeg, or the icon's PNG") { titleArg, kindArg, outOption, framesOption };
root.SetAction(result => Render(PromoTitle.Find(result.GetValue(titleArg)!)!, result.GetValue(kindArg), result.GetValue(outOption)!, result.GetValue(framesOption)));
return ToolCommand.Invoke(root, args);

static int Render(PromoTitle title, ClipKind kind, string output, int frames)
{
    var format = ClipFormat.Of(kind);
    if (frames <= 0) frames = format.Frames;
    if (kind == ClipKind.Icon)
    {
        if (output == "-")
        {
            Console.Error.WriteLine("promo-media: the icon needs a file (--out PATH.png)");
            return 1;
        }
        Engine.Rendering.PixelTexture? last = null;
        // the icon is the end card's scene, without its texts, at the moment its confetti is in the air
        if (!ReelRecorder.Record(title, kind, 12, f => last = f) || last is null) return 1;
        if (!ImageEncoder.SavePng(last, output, out var error))
        {
            Console.Error.WriteLine($"promo-media: {output}: {error}");
            return 1;
        }
        return 0;
    }
    using var sink = FrameSink.Open(output);
    return ReelRecorder.Record(title, kind, frames, f => sink.Write(f.Pixels)) ? 0 : 1;
}

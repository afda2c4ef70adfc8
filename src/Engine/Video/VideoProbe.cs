/*
 * Runs ffprobe on one file and turns its JSON report into a VideoInfo or a short error text. Start
 * puts RunAsync on the thread pool; RunAsync launches the tool, collects its output under a time
 * limit and passes the text to Parse, which needs no process. Text, Int, Number and Rate answer
 * null or 0 for a missing field, so Parse tests for those values at each step. Calls share no
 * changing state, so probes may overlap.
 */
using System.Globalization;
using System.Text.Json;

namespace Engine.Video;

/// <summary>
/// Reads a file's facts with ffprobe, off the main thread. Only ordinary container formats are
/// accepted: a downloaded "video" that is really a playlist or a concatenation script would make
/// the decoder open other files.
/// </summary>
internal static class VideoProbe
{
    public const string Program = "ffprobe";

    private static readonly TimeSpan TimeLimit = TimeSpan.FromSeconds(20);

    // demuxers that read a single self-contained file
    private static readonly HashSet<string> Containers = new(StringComparer.Ordinal)
    {
        "mov", "mp4", "m4a", "3gp", "3g2", "mj2", "matroska", "webm", "avi", "mpegts", "mpeg", "flv", "ogg", "asf", "gif",
    };

    /// <summary>
    /// On failure Info is null and Error holds the reason; on success Error is null.
    /// </summary>
    public readonly record struct Result(VideoInfo? Info, string? Error);

    /// <summary>
    /// The token is not given to Task.Run, so a probe cancelled before it begins still ends with a
    /// Result saying "stopped" instead of a cancelled task.
    /// </summary>
    public static Task<Result> Start(string fullPath, CancellationToken cancel) =>
        Task.Run(() => RunAsync(fullPath, cancel), CancellationToken.None);

    private static async Task<Result> RunAsync(string fullPath, CancellationToken cancel)
    {
        // The whitelist limits ffprobe to the file protocol, so a file that refers to a network
        // address cannot make it connect.
        string[] args =
        [
            "-v", "error", "-protocol_whitelist", "file",
            "-print_format", "json", "-show_streams", "-show_format",
            VideoSource.InputName(fullPath),
        ];
        using var tool = ToolProcess.TryStart(Program, args, out var startError);
        if (tool is null) return new Result(null, startError);
        // Fires on the caller's cancel or after TimeLimit, which covers the read and the wait for
        // exit together.
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        limit.CancelAfter(TimeLimit);
        string json;
        int? exit;
        try
        {
            using var reader = new StreamReader(tool.Output);
            // Output is drained before waiting for the exit: a tool blocked on a full pipe would
            // never exit.
            json = await reader.ReadToEndAsync(limit.Token).ConfigureAwait(false);
            exit = await tool.WaitForExitAsync(limit.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            tool.Kill();
            // Only the caller's own token is checked, which tells a stop from a time-out; if both
            // happened, "stopped" wins.
            return new Result(null, cancel.IsCancellationRequested ? "stopped" : "the probe timed out");
        }
        catch (IOException e)
        {
            return new Result(null, "the probe failed: " + e.Message);
        }
        // A null exit code also differs from 0 and counts as failure.
        if (exit != 0)
        {
            var why = tool.Errors;
            return new Result(null, why.Length > 0 ? "not a playable video (" + why + ")" : "not a playable video");
        }
        return Parse(json);
    }

    /// <summary>The widest and tallest video played, as for images.</summary>
    public const int MaxSide = Images.ImageDecoder.MaxSide;

    internal static Result Parse(string json)
    {
        try
        {
            // Empty or cut-off text throws JsonException here, caught below.
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            var format = root.TryGetProperty("format", out var f) ? f : default;
            var container = format.ValueKind == JsonValueKind.Object ? Text(format, "format_name") : null;
            if (string.IsNullOrEmpty(container)) return new Result(null, "not a playable video");
            // ffprobe names a demuxer by a comma-separated list such as "mov,mp4,m4a,3gp,3g2,mj2";
            // one accepted name is enough.
            var names = container.Split(',');
            if (!names.Any(Containers.Contains)) return new Result(null, $"unsupported file format '{container}'");

            JsonElement? video = null;
            var audio = 0;
            if (root.TryGetProperty("streams", out var streams) && streams.ValueKind == JsonValueKind.Array)
            {
                foreach (var s in streams.EnumerateArray())
                {
                    var type = Text(s, "codec_type");
                    if (type == "audio") audio++;
                    else if (type == "video" && video is null && !IsCoverPicture(s)) video = s;
                }
            }
            if (video is not { } v) return new Result(null, "the file has no video stream");

            var width = Int(v, "width");
            var height = Int(v, "height");
            if (width <= 0 || height <= 0) return new Result(null, "the video has no picture size");
            // A quarter turn swaps the sides: at -90 or 270 the remainder is 90, so 1920 x 1080
            // becomes 1080 x 1920; at 180 it is 0 and nothing changes.
            if (Math.Abs(Rotation(v)) % 180 == 90) (width, height) = (height, width);
            // every decoded frame is a picture of that size in memory, and decoding it takes as long
            if (width > MaxSide || height > MaxSide)
                return new Result(null, $"the video is {width} x {height} pixels, larger than the {MaxSide} x {MaxSide} allowed");

            var rate = Rate(Text(v, "avg_frame_rate"));
            if (rate <= 0) rate = Rate(Text(v, "r_frame_rate"));
            if (rate <= 0 || rate > 1000) rate = 30;

            var length = Number(Text(v, "duration"));
            if (length <= 0 && format.ValueKind == JsonValueKind.Object) length = Number(Text(format, "duration"));
            // Number can parse "NaN", and NaN <= 0 is false, so it needs its own test.
            if (length <= 0 || double.IsNaN(length) || double.IsInfinity(length)) return new Result(null, "the video has no known length");

            var frames = (long)Number(Text(v, "nb_frames"));
            // Without a stored count, 10 s at 30000/1001 gives 299.7, rounded to 300. A very short
            // clip can round to 0, hence the minimum of 1 below.
            if (frames <= 0) frames = (long)Math.Round(length * rate);

            var demuxer = names.First(Containers.Contains);
            return new Result(new VideoInfo(width, height, rate, length, Math.Max(1, frames), audio, demuxer), null);
        }
        catch (JsonException)
        {
            return new Result(null, "not a playable video");
        }
    }

    /// <summary>
    /// Cover art in a music file is listed as a video stream; without this test a song would pass
    /// as a video.
    /// </summary>
    private static bool IsCoverPicture(JsonElement stream) =>
        stream.TryGetProperty("disposition", out var d) && d.ValueKind == JsonValueKind.Object
        && d.TryGetProperty("attached_pic", out var pic) && pic.ValueKind == JsonValueKind.Number && pic.GetInt32() == 1;

    /// <summary>
    /// Degrees from the stream's side data, else from its "rotate" tag, else 0.
    /// </summary>
    private static int Rotation(JsonElement stream)
    {
        if (stream.TryGetProperty("side_data_list", out var list) && list.ValueKind == JsonValueKind.Array)
        {
            foreach (var item in list.EnumerateArray())
                if (item.TryGetProperty("rotation", out var r) && r.ValueKind == JsonValueKind.Number)
                    return (int)Math.Round(r.GetDouble());
        }
        if (stream.TryGetProperty("tags", out var tags) && tags.ValueKind == JsonValueKind.Object)
            return (int)Number(Text(tags, "rotate"));
        return 0;
    }

    /// <summary>
    /// Numbers come back as their raw text, so 25 and "25" read alike.
    /// </summary>
    private static string? Text(JsonElement obj, string name) =>
        obj.TryGetProperty(name, out var p) ? p.ValueKind switch
        {
            JsonValueKind.String => p.GetString(),
            JsonValueKind.Number => p.GetRawText(),
            _ => null,
        } : null;

    private static int Int(JsonElement obj, string name) =>
        obj.TryGetProperty(name, out var p) && p.ValueKind == JsonValueKind.Number && p.TryGetInt32(out var i) ? i : 0;

    private static double Number(string? text) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) ? d : 0;

    /// <summary>"30000/1001" or "25" as frames per second; 0 when unknown.</summary>
    private static double Rate(string? text)
    {
        if (string.IsNullOrEmpty(text)) return 0;
        var slash = text.IndexOf('/');
        if (slash < 0) return Number(text);
        var num = Number(text[..slash]);
        var den = Number(text[(slash + 1)..]);
        // "30000/1001" gives about 29.97; "0/0" gives 0 instead of NaN, which sends Parse to its
        // next choice.
        return den > 0 ? num / den : 0;
    }
}

/*
 * Checks how VideoProbe.Parse turns ffprobe-style JSON into the facts of a video, or into a named
 * error. The texts are written by hand, so no process or clip is needed and rare inputs such as
 * rotated or oversized videos can be tried. Probe wraps stream entries in a complete answer for
 * the successful cases, while the failing ones spell out the whole text.
 */
using Engine.Video;

namespace Engine.Tests.Video;

public class VideoProbeTests
{
    /// <summary>
    /// The extra streams go straight after the first one, so they must bring their own leading
    /// comma.
    /// </summary>
    private static string Probe(string videoStream, string format = """{ "format_name": "mov,mp4,m4a,3gp,3g2,mj2", "duration": "2.5" }""", string extraStreams = "") =>
        $$"""{ "streams": [ {{videoStream}} {{extraStreams}} ], "format": {{format}} }""";

    [Fact]
    public void A_phone_video_turned_a_quarter_reports_its_upright_size()
    {
        var info = VideoProbe.Parse(Probe("""
            { "codec_type": "video", "width": 1920, "height": 1080, "avg_frame_rate": "30000/1001", "duration": "2.002", "nb_frames": "60",
              "side_data_list": [ { "side_data_type": "Display Matrix", "rotation": -90 } ] }
            """)).Info!;
        // The rotation of -90 swaps the stored 1920 x 1080.
        Assert.Equal((1080, 1920), (info.Width, info.Height));
        Assert.Equal(29.97, info.FrameRate, 2);
        // The stream's own duration wins over the container's 2.5.
        Assert.Equal(2.002, info.Length, 3);
        Assert.Equal(60, info.FrameCount);
        // The first name of the comma-separated format list.
        Assert.Equal("mov", info.Container);
    }

    [Fact]
    public void Missing_stream_facts_fall_back_to_the_container_and_cover_pictures_and_audio_are_not_the_video()
    {
        var info = VideoProbe.Parse(Probe(
            """{ "codec_type": "video", "width": 64, "height": 64, "disposition": { "attached_pic": 1 } }""",
            """{ "format_name": "matroska,webm", "duration": "4.000" }""",
            """, { "codec_type": "audio" }, { "codec_type": "video", "width": 640, "height": 360, "avg_frame_rate": "0/0", "r_frame_rate": "25/1" }, { "codec_type": "audio" }""")).Info!;
        Assert.Equal((640, 360), (info.Width, info.Height));
        // The average rate "0/0" is no usable rate, so r_frame_rate is taken.
        Assert.Equal(25, info.FrameRate);
        Assert.Equal(4.0, info.Length);
        // No nb_frames is given, so the count is 4 s * 25 fps.
        Assert.Equal(100, info.FrameCount);
        Assert.Equal(2, info.AudioTrackCount);
        Assert.Equal("matroska", info.Container);
    }

    /// <summary>
    /// The mp3 row has no video stream either, yet the format is what gets named. The size limit
    /// holds for each side: 4097 x 360 is refused although its area is small. Broken JSON gives an
    /// error text, not an exception.
    /// </summary>
    [Theory]
    [InlineData("""{ "streams": [ { "codec_type": "audio" } ], "format": { "format_name": "mp3", "duration": "3" } }""", "unsupported file format 'mp3'")]
    [InlineData("""{ "streams": [ { "codec_type": "audio" } ], "format": { "format_name": "mov,mp4,m4a,3gp,3g2,mj2", "duration": "3" } }""", "the file has no video stream")]
    [InlineData("""{ "streams": [ { "codec_type": "video", "width": 10, "height": 10 } ], "format": { "format_name": "mov,mp4,m4a,3gp,3g2,mj2" } }""", "the video has no known length")]
    [InlineData("""{ "streams": [ { "codec_type": "video", "width": 10, "height": 10, "duration": "1" } ], "format": { "format_name": "hls" } }""", "unsupported file format 'hls'")]
    [InlineData("""{ "streams": [ { "codec_type": "video", "width": 10, "height": 10, "duration": "1" } ], "format": { "format_name": "concat" } }""", "unsupported file format 'concat'")]
    [InlineData("""{ "streams": [ { "codec_type": "video", "width": 16000, "height": 16000, "duration": "1" } ], "format": { "format_name": "mov,mp4,m4a,3gp,3g2,mj2" } }""", "the video is 16000 x 16000 pixels, larger than the 4096 x 4096 allowed")]
    [InlineData("""{ "streams": [ { "codec_type": "video", "width": 4097, "height": 360, "duration": "1" } ], "format": { "format_name": "mov,mp4,m4a,3gp,3g2,mj2" } }""", "the video is 4097 x 360 pixels, larger than the 4096 x 4096 allowed")]
    [InlineData("""{ }""", "not a playable video")]
    [InlineData("""not json""", "not a playable video")]
    public void What_cannot_be_played_is_named(string json, string error)
    {
        var result = VideoProbe.Parse(json);
        Assert.Null(result.Info);
        Assert.Equal(error, result.Error);
    }
}

namespace Engine.Video;

/// <summary>What the probe found out about a video file.</summary>
/// <param name="Width">Shown width in pixels, after the file's rotation.</param>
/// <param name="Height">Shown height in pixels, after the file's rotation.</param>
/// <param name="FrameRate">Frames per second of the video stream.</param>
/// <param name="Length">Seconds of video.</param>
/// <param name="FrameCount">Frames in the video stream.</param>
/// <param name="AudioTrackCount">Audio streams in the file.</param>
/// <param name="Container">The demuxer that reads the file, passed to the decoder so it reads it the same way.</param>
internal sealed record VideoInfo(int Width, int Height, double FrameRate, double Length, long FrameCount, int AudioTrackCount, string Container);

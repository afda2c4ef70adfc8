using Engine.Core;
using Engine.Hosting;
using Engine.Rendering;
using Engine.Video;

namespace Engine.Tests.Video;

/// <summary>A headless world with one video player; disposing it destroys the player so its processes end.</summary>
internal sealed class VideoRig : IDisposable
{
    public VideoRig(string url, VideoSettings? settings = null)
    {
        World = new World();
        World.SetService(settings ?? new VideoSettings { WaitForFrames = true, Sound = false });
        // ffmpeg is a real peer: its answers are let in between the fixed steps
        Host = new HeadlessHost(World) { WaitForOutsideWork = true };
        Object = World.CreateObject("video");
        Player = Object.Add<VideoPlayer>();
        Player.url = url;
    }

    public World World { get; }

    public HeadlessHost Host { get; }

    public SceneObject Object { get; }

    public VideoPlayer Player { get; }

    public PixelTexture Texture => Player.outputTexture!;

    /// <summary>Steps frames until the player is prepared or has failed (the host lets the probe and the decoder answer between frames).</summary>
    public void Prepare()
    {
        Player.Prepare();
        Assert.True(Host.Until(() => Player.IsPrepared || Player.LastError is not null, 600), "the player neither prepared nor failed");
        Assert.True(Player.IsPrepared, "prepare failed: " + Player.LastError);
    }

    public (byte R, byte G, byte B, byte A) Pixel(int x, int y) => Texture.GetPixel(x, y);

    public byte[] Snapshot() => (byte[])Texture.Pixels.Clone();

    public void Dispose()
    {
        if (!Object.IsDestroyed)
        {
            World.Destroy(Object);
            Host.Frame();
        }
        World.Dispose();
    }
}

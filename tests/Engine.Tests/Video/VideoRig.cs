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
        Host = new HeadlessHost(World);
        Object = World.CreateObject("video");
        Player = Object.Add<VideoPlayer>();
        Player.url = url;
    }

    public World World { get; }

    public HeadlessHost Host { get; }

    public SceneObject Object { get; }

    public VideoPlayer Player { get; }

    public PixelTexture Texture => Player.outputTexture!;

    /// <summary>Steps frames until the player is prepared or has failed (bounded wall time: the probe is a real process).</summary>
    public void Prepare()
    {
        Player.Prepare();
        Assert.True(Host.UntilWallTime(() => Player.IsPrepared || Player.LastError is not null, 20), "the player neither prepared nor failed");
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

using System.Numerics;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Hosting;
using Engine.Input;
using Engine.Physics;
using Engine.Rendering;
using Engine.UI;
using Engine.Video;
using Game.Content;
using Game.Content.Demo;
using Game.Content.Scenes;

namespace Game.Tests.Content;

/// <summary>The demo scene on the headless host, from the app's own world set-up.</summary>
public sealed class DemoSceneTests
{
    [Fact]
    public void The_demo_plays_its_video_switches_cameras_and_drops_a_piece_that_comes_to_rest_on_the_table()
    {
        var folder = Path.Combine(Path.GetTempPath(), "demo-scene-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var world = GameSetup.CreateWorld(new WorldSettings { PersistentFolder = folder, EchoConsole = false, Seed = 5 });
        try
        {
            world.SetService(new VideoSettings { WaitForFrames = true, Sound = false });
            Assert.True(world.Scenes.TryResolve("demo", out var index));
            Assert.Equal(DemoScene.Index, index);
            world.LoadSceneNow(index);
            var host = new HeadlessHost(world) { WaitForOutsideWork = true };
            var controller = world.FindFirst<DemoController>()!;
            var video = world.FindFirst<VideoPlayer>()!;
            var raw = video.Owner.Get<UiRawImage>()!;

            // the clip ships with the app and loops into the raw image
            Assert.True(File.Exists(video.url), video.url);
            Assert.True(host.Until(() => video.IsPrepared, 600), "the demo video never became prepared: " + video.LastError);
            Assert.Same(video.outputTexture, raw.texture);

            // the scene on its own: automatic knocks and camera switches, the video looping past its end
            var mainCameras = new HashSet<Camera>();
            var loose = new HashSet<DemoPiece>();
            var videoEnds = 0;
            video.Ended += _ => videoEnds++;
            for (var i = 0; i < 360; i++)
            {
                host.Frame();
                mainCameras.Add(Camera.Main(world)!);
                foreach (var p in controller.pieces)
                    if (p.State == DemoPieceState.Loose) loose.Add(p);
            }
            Assert.Empty(world.Console.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text));
            Assert.Equal(2, mainCameras.Count);
            Assert.All(mainCameras, c => Assert.Equal(Camera.MainTag, c.Owner.Tag));
            Assert.NotEmpty(loose);
            Assert.True(videoEnds >= 1, "a 3 s clip over 6 s of frames should have looped");
            Assert.True(video.IsPlaying);
            Assert.True(video.FrameIndex >= 0);

            // from here on only the test switches and drops
            controller.cameraSeconds = 0f;
            controller.knockSeconds = 0f;
            var first = Camera.Main(world)!;
            host.TapKey(Key.C);
            var second = Camera.Main(world)!;
            Assert.NotSame(first, second);
            Assert.False(first.Owner.ActiveSelf);
            Tap(host, world.FindObject("SwitchButton")!);
            Assert.Same(first, Camera.Main(world));
            Assert.False(second.Owner.ActiveSelf);

            // the video card fades out (and stops taking taps), then back in
            var card = controller.fadePanel!;
            Tap(host, world.FindObject("FadeButton")!);
            Assert.True(host.Until(() => card.alpha == 0f, 120), $"alpha {card.alpha}");
            Assert.False(card.blocksPointerHits);
            Tap(host, world.FindObject("FadeButton")!);
            Assert.True(host.Until(() => card.alpha == 1f, 120), $"alpha {card.alpha}");
            Assert.True(card.blocksPointerHits);

            Assert.All(controller.confetti, c => Assert.Equal(0, c.ParticleCount));
            Tap(host, world.FindObject("ConfettiButton")!);
            Assert.All(controller.confetti, c => Assert.True(c.ParticleCount > 0));

            // an empty table around the ring, so the piece lands on wood and not on another piece
            Assert.True(host.Until(() => controller.pieces.All(p => p.State == DemoPieceState.Home), 1200));
            Tap(host, world.FindObject("DropButton")!);
            var piece = controller.LastDropped!;
            Assert.NotNull(piece);
            Assert.Equal(DemoPieceState.Loose, piece.State);
            Assert.False(piece.body!.isKinematic);
            Assert.True(host.Until(() => piece.State == DemoPieceState.Resting, 900), $"the piece is {piece.State} at {piece.Placement.Position}");

            Assert.False(piece.body.isKinematic);
            Assert.True(piece.TouchedTable);
            // its lowest corner lies on the table top (y = 0), within the contact slop, whichever face it fell on
            var corners = piece.Owner.Get<ConvexCollider>()!.points.Select(p => Vector3.Transform(p, piece.Placement.WorldMatrix)).ToList();
            Assert.InRange(corners.Min(c => c.Y), -0.03f, 0.03f);
            var at = piece.Placement.Position;
            Assert.InRange(at.X, -DemoSet.TableWidth / 2f, DemoSet.TableWidth / 2f);
            Assert.InRange(at.Z, -DemoSet.TableDepth / 2f, DemoSet.TableDepth / 2f);

            // after a rest it glides back into its slot
            Assert.True(host.Until(() => piece.State == DemoPieceState.Home, 600));
            Assert.True(piece.body.isKinematic);
            Assert.True(Vector3.Distance(piece.homePosition, piece.Placement.Position) < 1e-3f);
            Assert.Empty(world.Console.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text));
        }
        finally
        {
            world.Dispose();
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
                // a leftover temp folder is harmless
            }
        }
    }

    private static void Tap(HeadlessHost host, SceneObject target)
    {
        var centre = target.Rect().ScreenRect.Center;
        host.PressPointer(centre.X, centre.Y);
        host.Frame();
        host.ReleasePointer(centre.X, centre.Y);
        host.Frame();
    }
}

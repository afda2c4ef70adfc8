using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.Physics;
using Engine.Randomness;
using Engine.Rendering;
using Game.Content.Scenes;

namespace Game.Tests.Prototypes;

/// <summary>
/// A box runner on a grey floor: the runner (carry height 1.55) with the scene's box template,
/// its first box, three colours and a seeded random source, 1/60 s frames.
/// </summary>
public sealed class RunnerRig : IDisposable
{
    public const float Speed = 4f;

    public static readonly Colour[] Colours = [Colour.FromHex("#FF0000"), Colour.FromHex("#00FF00"), Colour.FromHex("#0000FF")];

    public RunnerRig()
    {
        World = new World { Random = new Rng(5) };
        Host = new HeadlessHost(World, 1f / 60f);
        Floor = World.CreateObject("Floor");
        Floor.Add(new BoxCollider { size = new Vector3(20f, 2f, 200f), centre = new Vector3(0, -1f, 0) });
        Floor.Add(new MeshView { Material = new Material(Colour.FromHex("#808080")) });

        var runner = new SceneObject("Runner");
        runner.Placement.LocalPosition = new Vector3(0f, RunnerScene.CarryHeight, 0f);
        FirstBox = runner.AddChild(RunnerScene.BoxTemplate());
        Player = runner.Add(new Player { speed = Speed, prefab = RunnerScene.BoxTemplate(), box = FirstBox, colors = Colours.ToArray() });
        Runner = World.Place(runner);
        Host.Frame();
    }

    public World World { get; }

    public HeadlessHost Host { get; }

    public SceneObject Floor { get; }

    public SceneObject Runner { get; }

    public SceneObject FirstBox { get; }

    public Player Player { get; }

    public List<Box> Boxes => World.FindAll<Box>();

    /// <summary>Presses and releases the pointer: the press lands in the first of the two frames.</summary>
    public void Tap()
    {
        Host.PressPointer(270f, 480f);
        Host.Frame();
        Host.ReleasePointer(270f, 480f);
        Host.Frame();
    }

    public static bool Carried(SceneObject box, SceneObject by) =>
        box.Parent == by && box.Get<PhysicsBody>()!.isKinematic;

    public void Dispose() => World.Dispose();
}

using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.Physics;
using Engine.Rendering;

namespace Engine.Tests.Physics;

/// <summary>A small physics scene: a world with physics, a thick table whose top is y = 0, and helpers for pieces.</summary>
internal sealed class PhysicsScene
{
    public PhysicsScene()
    {
        World = new World();
        Physics = PhysicsWorld.Attach(World);
        Host = new HeadlessHost(World);
    }

    public World World { get; }

    public PhysicsWorld Physics { get; }

    public HeadlessHost Host { get; }

    /// <summary>A static 20 x 2 x 20 box with its top at y = 0.</summary>
    public SceneObject Table()
    {
        var table = World.CreateObject("table");
        table.Placement.Position = new Vector3(0, -1, 0);
        table.Add(new BoxCollider { size = new Vector3(20, 2, 20) });
        return table;
    }

    public SceneObject Box(string name, Vector3 position, Vector3 size, bool kinematic = true, SceneObject? parent = null)
    {
        var obj = new SceneObject(name) { Tag = "sugar" };
        obj.Placement.LocalPosition = position;
        obj.Add(new BoxCollider { size = size });
        obj.Add(new PhysicsBody { isKinematic = kinematic });
        return World.Place(obj, parent);
    }

    /// <summary>A camera 10 units above the origin looking straight down, screen up along +z.</summary>
    public Camera CameraLookingDown()
    {
        var obj = World.CreateObject("camera");
        obj.Tag = Camera.MainTag;
        obj.Placement.Position = new Vector3(0, 10, 0);
        obj.Placement.LookAt(Vector3.Zero, Vector3.UnitZ);
        return obj.Add(new Camera { FieldOfView = 60f });
    }
}

/// <summary>Records the contacts its object hears of.</summary>
internal sealed class ContactLog : Component
{
    public readonly List<Contact> Seen = new();

    public Action<Contact>? OnTouch;

    protected override void OnContact(Contact contact)
    {
        Seen.Add(contact);
        OnTouch?.Invoke(contact);
    }
}

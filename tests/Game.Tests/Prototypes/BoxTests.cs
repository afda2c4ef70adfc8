/*
 * Checks how a Box reacts to contacts: its particle puff plays, it keeps the material of what it
 * touched, and it writes a line to the console when the colours match. The first test hands
 * contacts straight to the world, so it needs no physics. The second drops a box onto a tile and
 * lets the simulation find the contact. Both count the console lines through Same and run a frame
 * before the first contact.
 */
using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.Particles;
using Engine.Physics;
using Engine.Rendering;
using Game.Content.Scenes;

namespace Game.Tests.Prototypes;

public sealed class BoxTests
{
    private static readonly Colour Red = Colour.FromHex("#E84A5F");
    private static readonly Colour Blue = Colour.FromHex("#3FA7D6");

    /// <summary>
    /// Every object gets a Material of its own, so comparing references later tells which object
    /// was touched, even where colours are equal.
    /// </summary>
    private static SceneObject Painted(World world, string name, Colour colour)
    {
        var obj = world.CreateObject(name);
        obj.Add(new MeshView { Material = new Material(colour) });
        return obj;
    }

    /// <summary>
    /// Counts the box's same-colour message, matched as a whole line. The total runs over the life
    /// of the world, so tests compare it before and after a contact.
    /// </summary>
    private static int Same(World world) => world.Console.Texts.Count(t => t == "aynı");

    [Fact]
    public void Every_contact_plays_the_puff_and_remembers_what_it_touched_and_the_same_colour_is_said()
    {
        using var world = new World();
        var host = new HeadlessHost(world);
        var box = world.Place(RunnerScene.BoxTemplate());
        box.Get<MeshView>()!.Material.Colour = Red;
        var component = box.Get<Box>()!;
        var red = Painted(world, "red tile", Red);
        var blue = Painted(world, "blue tile", Blue);
        var bare = world.CreateObject("no renderer");
        host.Frame();
        Assert.False(component.particle!.IsPlaying);

        // The box is the second party here and the first in the next contact, so it has to react
        // in either position.
        world.DeliverContact(blue, box, Vector3.Zero);
        Assert.True(component.particle.IsEmitting);
        Assert.Same(blue.Get<MeshView>()!.Material, component.material);
        Assert.Equal(0, Same(world));

        world.DeliverContact(box, red, Vector3.Zero);
        Assert.Same(red.Get<MeshView>()!.Material, component.material);
        Assert.Equal(1, Same(world));

        // the puff plays again on a later contact once the last one is over
        host.Seconds(1.5);
        Assert.False(component.particle.IsPlaying);
        // Touching something without a MeshView still plays the puff, but clears the remembered
        // material instead of keeping the red one, and reports no error.
        world.DeliverContact(box, bare, Vector3.Zero);
        Assert.True(component.particle.IsEmitting);
        Assert.Null(component.material);
        Assert.Equal(1, Same(world));
        Assert.DoesNotContain(world.Console.Lines, l => l.Level == Engine.Diagnostics.LogLevel.Error);
    }

    [Fact]
    public void A_dropped_box_landing_on_a_tile_of_its_own_colour_says_so()
    {
        using var world = new World();
        var host = new HeadlessHost(world);
        var tile = Painted(world, "tile", Blue);
        // The collider is 1 high with its centre at -0.5, so its top lies at height 0 and a
        // resting box has its centre at half its size.
        tile.Add(new BoxCollider { size = new Vector3(6f, 1f, 2f), centre = new Vector3(0f, -0.5f, 0f) });
        var box = world.Place(RunnerScene.BoxTemplate());
        box.Placement.Position = new Vector3(0f, 1.5f, 0f);
        box.Get<MeshView>()!.Material.Colour = Blue;
        host.Frame();

        var body = box.Get<PhysicsBody>()!;
        // A kinematic body ignores impulses, so this has to come before the push.
        body.SetKinematicNow(false);
        body.ApplyImpulse(new Vector3(0f, -1f, 0f));
        var component = box.Get<Box>()!;
        Assert.True(host.Until(() => component.material is not null, 120), "the box never touched the tile");
        Assert.Same(tile.Get<MeshView>()!.Material, component.material);
        Assert.True(box.GetInSubtree<ParticleEmitter>()!.IsEmitting);
        // Landing and settling may bring the two together for many frames, yet the message is
        // written once.
        Assert.Equal(1, Same(world));

        host.Seconds(1.0);
        Assert.Equal(BoxSize / 2f, box.Placement.Position.Y, 0.02f);
        Assert.True(box.GetInSubtree<ParticleEmitter>()!.ParticleCount == 0, "the puff outlived its particles' lifetime");
    }

    private const float BoxSize = RunnerScene.BoxSize;
}

/*
 * Checks what a BuildDestroyer does to the objects it meets, told apart by their tags. Meeting a
 * "build" object hides its first child and shows the others, while meeting a "buildPart" makes
 * that part's body non-kinematic so it can fall. The nested Scene builds the world and the
 * buildings, and each test runs one frame before it delivers contacts by hand. The destroyer's "1"
 * in the console serves as the count of buildings met.
 */
using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.Physics;

namespace Game.Tests.Prototypes;

public sealed class BuildDestroyerTests
{
    private sealed class Scene : IDisposable
    {
        public Scene()
        {
            World = new World();
            Host = new HeadlessHost(World);
            Destroyer = World.CreateObject("destroyer");
            Destroyer.Add(new BuildDestroyer());
        }

        public World World { get; }

        public HeadlessHost Host { get; }

        public SceneObject Destroyer { get; }

        /// <summary>A building with its intact model and <paramref name="parts"/> inactive parts with kinematic bodies.</summary>
        public SceneObject Building(int parts)
        {
            // The building is put together while detached and placed at the end, so it enters the
            // world with its tags, bodies and inactive parts already set.
            var building = new SceneObject("building") { Tag = "build" };
            // A count of 0 gives only the intact child, and -1 gives no children at all. With 3,
            // the intact model is child 0 and the parts are children 1 to 3.
            if (parts >= 0) building.CreateChild("intact");
            for (var i = 0; i < parts; i++)
            {
                var part = building.CreateChild($"part {i}");
                part.Tag = "buildPart";
                part.Add(new PhysicsBody { isKinematic = true });
                part.Active = false;
            }
            return World.Place(building);
        }

        public int Ones => World.Console.Texts.Count(t => t == "1");

        public void Dispose() => World.Dispose();
    }

    [Fact]
    public void Meeting_a_building_swaps_its_intact_model_for_its_parts_and_meeting_a_part_lets_it_fall()
    {
        using var s = new Scene();
        var building = s.Building(parts: 3);
        s.Host.Frame();

        s.World.DeliverContact(building, s.Destroyer, Vector3.Zero);
        Assert.Equal(1, s.Ones);
        Assert.False(building.Children[0].ActiveSelf);
        Assert.All(building.Children.Skip(1), p => Assert.True(p.IsActiveInTree));
        // The swap only shows the parts. They stay kinematic, and so hang in place, until the
        // destroyer meets each one.
        Assert.All(building.Children.Skip(1), p => Assert.True(p.Get<PhysicsBody>()!.isKinematic));

        // Child 2 is the middle part, so the neighbours on both sides can be checked to stay
        // fixed.
        var part = building.Children[2];
        s.World.DeliverContact(s.Destroyer, part, Vector3.Zero);
        Assert.False(part.Get<PhysicsBody>()!.isKinematic);
        Assert.True(building.Children[1].Get<PhysicsBody>()!.isKinematic);
        Assert.True(building.Children[3].Get<PhysicsBody>()!.isKinematic);
        // Meeting a part writes no further "1", as only buildings do.
        Assert.Equal(1, s.Ones);
    }

    /// <summary>
    /// Covers the short child lists, where the swap has no parts to show or not even an intact
    /// model to hide. The building object itself stays active and no error is logged.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    public void A_building_with_one_child_or_none_only_loses_what_it_has(int parts)
    {
        using var s = new Scene();
        var building = s.Building(parts);
        s.Host.Frame();

        s.World.DeliverContact(s.Destroyer, building, Vector3.Zero);
        Assert.Equal(1, s.Ones);
        Assert.True(building.IsActiveInTree);
        if (parts == 0) Assert.False(Assert.Single(building.Children).ActiveSelf);
        else Assert.Empty(building.Children);
        Assert.DoesNotContain(s.World.Console.Lines, l => l.Level == Engine.Diagnostics.LogLevel.Error);
    }

    [Fact]
    public void Untagged_objects_and_parts_without_a_body_are_left_alone()
    {
        using var s = new Scene();
        var plain = s.World.CreateObject("plain");
        var child = plain.CreateChild("child");
        // A kinematic body on the untagged object shows that the tag decides, not the presence of
        // a body: it must stay kinematic and the child must stay visible.
        var held = plain.Add(new PhysicsBody { isKinematic = true });
        // Has the part tag but no PhysicsBody, so the destroyer finds nothing to release and must
        // pass over it without an error.
        var loosePart = s.World.CreateObject("part without a body");
        loosePart.Tag = "buildPart";
        s.Host.Frame();

        s.World.DeliverContact(s.Destroyer, plain, Vector3.Zero);
        s.World.DeliverContact(s.Destroyer, loosePart, Vector3.Zero);
        Assert.Equal(0, s.Ones);
        Assert.True(child.ActiveSelf);
        Assert.True(held.isKinematic);
        Assert.DoesNotContain(s.World.Console.Lines, l => l.Level == Engine.Diagnostics.LogLevel.Error);
    }
}

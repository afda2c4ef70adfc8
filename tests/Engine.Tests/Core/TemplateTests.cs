/*
 * Checks that copying a template yields an independent object tree whose internal references lead
 * to its own parts. BuildTemplate makes a root with a Controller and three child Pieces that refer
 * to each other through lists, an array, single fields and a delegate, plus one object outside the
 * tree. The tests copy it with World.CopyTemplate, then compare the copies with each other and
 * with the template. The template itself is never placed in a world, so its components don't run
 * their created hook.
 */
using Engine.Core;
using Engine.Hosting;

namespace Engine.Tests.Core;

public class TemplateTests
{
    /// <summary>
    /// The fields cover the kinds of reference a copy has to handle: objects, components, a list,
    /// an array, a delegate and plain values.
    /// </summary>
    private sealed class Controller : Component
    {
        public List<SceneObject> pieces = new();
        public Piece? favourite;
        public SceneObject? outside;
        public Piece[] asArray = Array.Empty<Piece>();
        public Action? callback;
        public int createdCount;
        public List<float> numbers = new();

        protected override void OnCreated() => createdCount++;

        /// <summary>
        /// Adds 100 rather than 1, so a call through the delegate can't be mistaken for a created
        /// hook.
        /// </summary>
        public void Ping() => createdCount += 100;
    }

    private sealed class Piece : Component
    {
        public Controller? owner;
        public float resistance = 100;
    }

    private static (SceneObject Template, SceneObject Outside) BuildTemplate()
    {
        var outside = new SceneObject("outside");
        var root = new SceneObject("Level");
        var ctrl = root.Add(new Controller { outside = outside });
        for (var i = 0; i < 3; i++)
        {
            var p = root.CreateChild($"piece{i}");
            p.Placement.LocalPosition = new(i, 0, 0);
            var piece = p.Add(new Piece { owner = ctrl });
            ctrl.pieces.Add(p);
            // Keeps the first piece, so the favourite must turn up as child 0 in each copy.
            ctrl.favourite ??= piece;
        }
        ctrl.asArray = ctrl.pieces.Select(p => p.Get<Piece>()!).ToArray();
        // The delegate is bound to the template's controller; a copy has to bind it to its own.
        ctrl.callback = ctrl.Ping;
        ctrl.numbers.Add(1);
        return (root, outside);
    }

    [Fact]
    public void Copies_point_at_their_own_parts_and_stay_independent()
    {
        var world = new World();
        var (template, outside) = BuildTemplate();
        var a = world.CopyTemplate(template, null, new(5, 0, 0));
        var b = world.CopyTemplate(template);
        var ca = a.Get<Controller>()!;
        var cb = b.Get<Controller>()!;

        Assert.Equal(a.Children, ca.pieces);
        Assert.Equal(b.Children, cb.pieces);
        Assert.Same(a.Children[0].Get<Piece>(), ca.favourite);
        Assert.All(a.Children, p => Assert.Same(ca, p.Get<Piece>()!.owner));
        Assert.Equal(a.Children.Select(c => c.Get<Piece>()), ca.asArray);
        // The outside object isn't part of the copied tree, so this reference is kept as it is.
        Assert.Same(outside, ca.outside);
        Assert.NotSame(ca.numbers, cb.numbers);

        ca.callback!();
        // One from the created hook plus 100 from Ping; the other copy stays at 1, and the
        // template at 0.
        Assert.Equal(101, ca.createdCount);
        Assert.Equal(1, cb.createdCount);

        ca.favourite!.resistance = 5;
        Assert.Equal(100, cb.favourite!.resistance);
        Assert.Equal(100, template.Children[0].Get<Piece>()!.resistance);
        Assert.Equal(0, template.Get<Controller>()!.createdCount);
        // The copy stands at x = 5 and piece 1 has a local x of 1, which gives 6.
        SceneTests.AssertClose(new(6, 0, 0), a.Children[1].Placement.Position);
    }

    [Fact]
    public void Copies_under_a_parent_take_the_given_world_placement()
    {
        var world = new World();
        var parent = world.CreateObject("holder");
        parent.Placement.LocalPosition = new(0, 10, 0);
        var (template, _) = BuildTemplate();
        var rot = Rotations.FromEulerDegrees(0, 90, 0);
        var copy = world.CopyTemplate(template, parent, new(1, 1, 1), rot);
        Assert.Same(parent, copy.Parent);
        SceneTests.AssertClose(new(1, 1, 1), copy.Placement.Position);
        // The position passed in is a world position: with the holder at y = 10, the local y
        // becomes 1 - 10 = -9.
        SceneTests.AssertClose(new(1, -9, 1), copy.Placement.LocalPosition);
        Assert.True(Rotations.Angle(rot, copy.Placement.Rotation) < 0.01f);
    }

    [Fact]
    public void Destroying_a_copy_leaves_the_others()
    {
        var world = new World();
        var host = new HeadlessHost(world);
        var (template, _) = BuildTemplate();
        var a = world.CopyTemplate(template);
        var b = world.CopyTemplate(template);
        a.Destroy();
        // Destruction is carried out at the end of this frame, so liveness is checked only after
        // it.
        host.Frame();
        Assert.False(a.IsLive());
        Assert.True(b.IsLive());
        Assert.All(b.Children, c => Assert.True(c.Get<Piece>().IsLive()));
    }
}

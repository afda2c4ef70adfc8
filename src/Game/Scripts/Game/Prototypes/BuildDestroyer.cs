using Engine.Core;
using Engine.Physics;

/// <summary>
/// Breaks what it touches: a building (tagged "build") swaps its intact model, child 0, for its
/// parts, the children after it; a part (tagged "buildPart") is let go so that it falls.
/// </summary>
public sealed class BuildDestroyer : Component
{
    public const string BuildTag = "build";
    public const string PartTag = "buildPart";

    protected override void OnContact(Contact contact)
    {
        var other = contact.Other;
        if (other.HasTag(BuildTag))
        {
            Console.Info("1");
            var children = other.Children;
            for (var i = 1; i < children.Count; i++) children[i].Active = true;
            if (children.Count > 0) children[0].Active = false;
        }
        if (other.HasTag(PartTag) && other.Get<PhysicsBody>() is { } body) body.SetKinematicNow(false);
    }
}

using Engine.Core;
using Engine.Physics;

namespace Game.Content.Prototypes;

/// <summary>
/// The solid outline of an intact building: once its intact model (child 0) has given way to its
/// parts, the outline stops being solid, so whatever broke the building can go on through its parts.
/// </summary>
public sealed class BuildingShell : Component
{
    protected override void OnFrame()
    {
        if (Owner.Children.Count == 0 || Owner.Children[0].ActiveSelf) return;
        foreach (var collider in Owner.GetAll<Collider>()) collider.Enabled = false;
        Enabled = false;
    }
}

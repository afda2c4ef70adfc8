using Engine.Core;
using Engine.Particles;
using Engine.Rendering;

/// <summary>
/// A runner's box: every contact plays its puff and remembers the material of what it touched,
/// and touching something of its own colour says so on the console.
/// </summary>
public sealed class Box : Component
{
    public ParticleEmitter? particle;
    public Material? material;

    protected override void OnContact(Contact contact)
    {
        if (particle.IsLive()) particle!.Play();
        material = contact.Other.Get<MeshView>()?.Material;
        var own = Get<MeshView>()?.Material;
        if (material is not null && own is not null && material.Colour == own.Colour) Console.Info("aynı");
    }
}

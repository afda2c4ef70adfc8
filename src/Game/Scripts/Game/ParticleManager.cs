using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Rendering;

/// <summary>
/// Spawns particle effects by number: a copy of one of the effect templates under a common
/// "ParticlesHolder" root, or on the main camera, removed again after a fixed time.
/// Number keys 0 to 3 spawn the first four effects, for testing.
/// </summary>
public class ParticleManager : Singleton<ParticleManager>
{
    public bool destroyWithDelay = true;

    public float destroyDelayDuration = 10f;

    public List<SceneObject> particleSystemObjects = new();

    private Placement? container;

    protected override void OnFrame()
    {
        // tested one after the other: keys going down in the same frame each spawn their effect
        if (Input.KeyWentDown(Key.Digit0)) PlayEffectInCamera(0);
        if (Input.KeyWentDown(Key.Digit1)) PlayParticleEffect(1, Vector3.Zero);
        if (Input.KeyWentDown(Key.Digit2)) PlayParticleEffect(2, Vector3.Zero);
        if (Input.KeyWentDown(Key.Digit3)) PlayParticleEffect(3, Vector3.Zero);
    }

    public void PlayParticleEffect(int particleIndex, Vector3 spawnPosition)
    {
        // the container must exist before it can be passed on as the parent
        CheckContainerAvailability();
        PlayParticleEffect(particleIndex, spawnPosition, Quaternion.Identity, Vector3.One, container!);
    }

    /// <summary>
    /// Copies effect <paramref name="particleIndex"/> at a world position and rotation under
    /// <paramref name="parentTransform"/>. The copy keeps its template's scale:
    /// <paramref name="spawnScale"/> is not applied.
    /// </summary>
    public void PlayParticleEffect(int particleIndex, Vector3 spawnPosition, Quaternion spawnRotation, Vector3 spawnScale, Placement parentTransform)
    {
        _ = spawnScale;
        CheckContainerAvailability();
        if (TemplateAt(particleIndex) is not { } template) return;
        var parent = parentTransform.IsLive() ? parentTransform.Owner : null;
        var copy = World.CopyTemplate(template, parent, spawnPosition, spawnRotation);
        if (destroyWithDelay) World.Destroy(copy, destroyDelayDuration);
    }

    /// <summary>Copies effect <paramref name="particleIndex"/> onto the main camera; it always goes after the delay.</summary>
    public void PlayEffectInCamera(int particleIndex)
    {
        if (TemplateAt(particleIndex) is not { } template) return;
        var camera = Camera.Main(World);
        if (camera is null)
        {
            Console.Error($"[ParticleManager] no camera to play effect {particleIndex} in");
            return;
        }
        var view = camera.Placement;
        var copy = World.CopyTemplate(template, camera.Owner, view.Position, view.Rotation);
        World.Destroy(copy, destroyDelayDuration);
    }

    private void InitialiseContainer()
    {
        if (container.IsLive()) World.Destroy(container!.Owner);
        container = World.CreateObject("ParticlesHolder").Placement;
    }

    private void CheckContainerAvailability()
    {
        // a container goes with its scene; the manager itself outlives scene changes
        if (!container.IsLive()) InitialiseContainer();
    }

    // an index the list does not hold is a caller's mistake: say so rather than throw into the caller
    private SceneObject? TemplateAt(int particleIndex)
    {
        if (particleIndex >= 0 && particleIndex < particleSystemObjects.Count && particleSystemObjects[particleIndex] is { } template)
            return template;
        Console.Error($"[ParticleManager] no effect at index {particleIndex} ({particleSystemObjects.Count} effects)");
        return null;
    }
}

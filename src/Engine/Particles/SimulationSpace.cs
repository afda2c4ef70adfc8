namespace Engine.Particles;

public enum SimulationSpace
{
    /// <summary>Particles stay where they were emitted when the emitter moves (smoke trails, sparks).</summary>
    World,

    /// <summary>Particles move with the emitter (an effect attached to a camera).</summary>
    Local,
}

namespace Engine.Animation;

/// <summary>Which local placement value a clip curve drives.</summary>
public enum CurveProperty
{
    Position,

    /// <summary>Rotation keyed as quaternions (always the short way round).</summary>
    Rotation,

    /// <summary>Rotation keyed as Euler angles in degrees, so a key can turn more than half a circle.</summary>
    EulerRotation,

    Scale,
}

using System.Numerics;
using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// The scene-wide light settings: a sky and a ground ambient colour (surfaces facing up take the
/// first, facing down the second), the shine of lit surfaces, a distance fog, and the light used
/// when the scene has no <see cref="Light"/>. One per world, made on first use.
/// </summary>
public sealed class SceneLighting
{
    public Colour SkyAmbient = new(0.36f, 0.37f, 0.44f);

    public Colour GroundAmbient = new(0.27f, 0.22f, 0.19f);

    /// <summary>Strength of the highlight on lit surfaces (0 turns it off).</summary>
    public float Specular = 0.2f;

    /// <summary>Tightness of the highlight.</summary>
    public float Shininess = 24f;

    public Vector3 DefaultLightDirection = Vector3.Normalize(new Vector3(0.35f, -0.85f, 0.45f));

    public Colour DefaultLightColour = new(1f, 0.94f, 0.84f);

    public float DefaultLightIntensity = 0.72f;

    /// <summary>Distance from the camera where the fog begins; fog is off while <see cref="FogEnd"/> is not beyond it.</summary>
    public float FogStart;

    /// <summary>Distance where surfaces have faded fully into the fog colour.</summary>
    public float FogEnd;

    /// <summary>The fog's colour; none uses the camera's background, so far things melt into it.</summary>
    public Colour? FogColour;

    public static SceneLighting Of(World world)
    {
        var lighting = world.GetService<SceneLighting>();
        if (lighting is null)
        {
            lighting = new SceneLighting();
            world.SetService(lighting);
        }
        return lighting;
    }
}

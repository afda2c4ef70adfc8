/*
 * Builds a shader program from source text, looks up its uniforms once and ties it to a raylib
 * material. SetFrame uploads the shared light values and SetUnlit switches a single flag; both
 * write into the program, where values stay until overwritten. Every step calls the GPU through
 * raylib, so the window must be open from construction to Unload.
 */
using System.Numerics;
using Raylib_cs;
using RlMaterial = Raylib_cs.Material;

namespace Engine.Rendering;

/// <summary>A loaded scene shader, its raylib material and its light uniforms.</summary>
internal sealed class ShaderSet
{
    /// <summary>
    /// A location is -1 when the program has no such active uniform, which includes one the GLSL
    /// compiler dropped as unused. The setters skip those, so a shader may leave some out, but
    /// Compiled needs lightDir0.
    /// </summary>
    private readonly int locCamera, locLightDir0, locLightColour0, locLightDir1, locLightColour1, locSky, locGround, locSpecular, locShininess, locUnlit, locFogColour, locFogStart, locFogEnd;
    /// <summary>
    /// The last value uploaded by SetUnlit; -1 matches neither 0 nor 1, so the first call is not
    /// taken for a repeat.
    /// </summary>
    private float currentUnlit = -1;

    public ShaderSet(string vertex, string fragment)
    {
        Shader = Raylib.LoadShaderFromMemory(vertex, fragment);
        locCamera = Raylib.GetShaderLocation(Shader, "cameraPos");
        locLightDir0 = Raylib.GetShaderLocation(Shader, "lightDir0");
        locLightColour0 = Raylib.GetShaderLocation(Shader, "lightColour0");
        locLightDir1 = Raylib.GetShaderLocation(Shader, "lightDir1");
        locLightColour1 = Raylib.GetShaderLocation(Shader, "lightColour1");
        locSky = Raylib.GetShaderLocation(Shader, "skyColour");
        locGround = Raylib.GetShaderLocation(Shader, "groundColour");
        locSpecular = Raylib.GetShaderLocation(Shader, "specular");
        locShininess = Raylib.GetShaderLocation(Shader, "shininess");
        locUnlit = Raylib.GetShaderLocation(Shader, "unlit");
        locFogColour = Raylib.GetShaderLocation(Shader, "fogColour");
        locFogStart = Raylib.GetShaderLocation(Shader, "fogStart");
        locFogEnd = Raylib.GetShaderLocation(Shader, "fogEnd");
        Material = Raylib.LoadMaterialDefault();
        Material.Shader = Shader;
    }

    public Shader Shader { get; }

    /// <summary>
    /// A field because the raylib material is a struct: a property would return a copy, and
    /// assigning its Shader would not compile.
    /// </summary>
    public RlMaterial Material;

    /// <summary>Whether the shader compiled (raylib falls back to its default shader otherwise).</summary>
    public bool Compiled => Shader.Id != Rlgl.GetShaderIdDefault() && locLightDir0 >= 0;

    public void SetFrame(in FrameLighting f)
    {
        SetVec3(locCamera, f.CameraPosition);
        SetVec3(locLightDir0, f.Direction0);
        SetVec3(locLightColour0, f.Colour0);
        SetVec3(locLightDir1, f.Direction1);
        SetVec3(locLightColour1, f.Colour1);
        SetVec3(locSky, f.Sky);
        SetVec3(locGround, f.Ground);
        if (locSpecular >= 0) Raylib.SetShaderValue(Shader, locSpecular, f.Specular, ShaderUniformDataType.Float);
        if (locShininess >= 0) Raylib.SetShaderValue(Shader, locShininess, f.Shininess, ShaderUniformDataType.Float);
        SetVec3(locFogColour, f.FogColour);
        if (locFogStart >= 0) Raylib.SetShaderValue(Shader, locFogStart, f.FogStart, ShaderUniformDataType.Float);
        if (locFogEnd >= 0) Raylib.SetShaderValue(Shader, locFogEnd, f.FogEnd, ShaderUniformDataType.Float);
    }

    public void SetUnlit(bool unlit)
    {
        var u = unlit ? 1f : 0f;
        // Repeats cost no upload: calls with false, false, true send 0, nothing, then 1.
        if (u == currentUnlit || locUnlit < 0) return;
        Raylib.SetShaderValue(Shader, locUnlit, u, ShaderUniformDataType.Float);
        currentUnlit = u;
    }

    private void SetVec3(int loc, Vector3 v)
    {
        if (loc >= 0) Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec3);
    }

    /// <summary>
    /// UnloadMaterial also frees the material's shader when it is not raylib's default, so Shader
    /// needs no unload of its own and the set is unusable afterwards.
    /// </summary>
    public unsafe void Unload(Texture2D defaultTexture)
    {
        // the material must not free a cached texture that was set on it last
        Material.Maps[(int)MaterialMapIndex.Albedo].Texture = defaultTexture;
        Raylib.UnloadMaterial(Material);
    }
}

/// <summary>The per-frame light values shared by both shaders.</summary>
internal readonly record struct FrameLighting(
    Vector3 CameraPosition, Vector3 Direction0, Vector3 Colour0, Vector3 Direction1, Vector3 Colour1,
    Vector3 Sky, Vector3 Ground, float Specular, float Shininess, Vector3 FogColour, float FogStart, float FogEnd);

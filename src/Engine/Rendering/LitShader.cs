/*
 * Supplies the GLSL source for two shader programs that share one lighting routine, so single
 * meshes and merged pieces follow the same formula. Vertex hands world position, normal, UV and
 * tint to Fragment, which calls lit() for each pixel. MergedVertex calls lit() itself, and
 * MergedFragment only outputs the interpolated colour. The outputs of each vertex stage must match
 * the inputs of its fragment stage by name and type.
 */
namespace Engine.Rendering;

/// <summary>
/// The scene shaders: hemisphere ambient, up to two directional lights with a softened terminator
/// and a faint highlight. Single meshes are lit per pixel; merged pieces (small flat faces, where
/// the result is the same) per vertex, which costs far less on a software renderer. Attribute and
/// matrix names are the ones raylib binds.
/// </summary>
internal static class LitShader
{
    /// <summary>
    /// Has no #version line because it is spliced in after one, which GLSL requires to come first.
    /// In shade(), diffuse is 1 facing the light, about 0.23 (0.3 / 1.3) edge-on, and reaches 0 at
    /// ndl = -0.3, while step() drops the highlight once ndl is negative. The roll-off leaves
    /// channels up to 0.85 unchanged and keeps brighter ones below 1: 1.85 becomes 1.85 / 2 =
    /// 0.925. Setting fogEnd no greater than fogStart turns fog off and avoids a division by zero.
    /// </summary>
    private const string Lighting = """
        uniform vec3 cameraPos;
        uniform vec3 lightDir0;
        uniform vec3 lightColour0;
        uniform vec3 lightDir1;
        uniform vec3 lightColour1;
        uniform vec3 skyColour;
        uniform vec3 groundColour;
        uniform float specular;
        uniform float shininess;
        uniform vec3 fogColour;
        uniform float fogStart;
        uniform float fogEnd;

        vec3 shade(vec3 n, vec3 v, vec3 dir, vec3 colour, inout vec3 highlight)
        {
            vec3 l = -dir;
            float ndl = dot(n, l);
            // a wrapped terminator reads softer than a hard cut-off
            float diffuse = max((ndl + 0.3) / 1.3, 0.0);
            vec3 h = normalize(l + v);
            highlight += colour * pow(max(dot(n, h), 0.0), shininess) * step(0.0, ndl);
            return colour * diffuse;
        }

        vec3 lit(vec3 base, vec3 n, vec3 worldPos)
        {
            vec3 v = normalize(cameraPos - worldPos);
            vec3 light = mix(groundColour, skyColour, n.y * 0.5 + 0.5);
            vec3 highlight = vec3(0.0);
            light += shade(n, v, lightDir0, lightColour0, highlight);
            light += shade(n, v, lightDir1, lightColour1, highlight);
            vec3 c = base * light + highlight * specular;
            // roll off instead of clipping where light piles up
            c = c / (1.0 + max(c - 0.85, 0.0));
            if (fogEnd > fogStart)
                c = mix(c, fogColour, clamp((distance(cameraPos, worldPos) - fogStart) / (fogEnd - fogStart), 0.0, 1.0));
            return c;
        }
        """;

    /// <summary>
    /// The normal is transformed with w = 0, so translation cannot affect it. It is left
    /// unnormalised here because interpolation changes its length anyway; Fragment normalises it
    /// per pixel.
    /// </summary>
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 worldPos;
        out vec3 worldNormal;
        out vec2 uv;
        out vec4 tint;
        void main()
        {
            worldPos = (matModel * vec4(vertexPosition, 1.0)).xyz;
            worldNormal = (matNormal * vec4(vertexNormal, 0.0)).xyz;
            uv = vertexTexCoord;
            tint = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The unlit branch returns before lit(), so unlit surfaces skip fog and roll-off as well as
    /// light. Alpha comes from texture, tint and colDiffuse alone.
    /// </summary>
    public const string Fragment = """
        #version 330
        in vec3 worldPos;
        in vec3 worldNormal;
        in vec2 uv;
        in vec4 tint;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform float unlit;
        out vec4 finalColor;
        """ + Lighting + """

        void main()
        {
            vec4 base = texture(texture0, uv) * tint * colDiffuse;
            if (unlit > 0.5) { finalColor = base; return; }
            finalColor = vec4(lit(base.rgb, normalize(worldNormal), worldPos), base.a);
        }
        """;

    /// <summary>Merged buffers are in world space already: no model matrix.</summary>
    public const string MergedVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform vec4 colDiffuse;
        out vec4 tint;
        """ + Lighting + """

        void main()
        {
            vec4 base = vertexColor * colDiffuse;
            // unlit pieces carry a zero normal
            float len = length(vertexNormal);
            tint = len < 0.5 ? base : vec4(lit(base.rgb, vertexNormal / len, vertexPosition), base.a);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Light and fog are already in tint, and no texture is sampled on this path.
    /// </summary>
    public const string MergedFragment = """
        #version 330
        in vec4 tint;
        out vec4 finalColor;
        void main() { finalColor = tint; }
        """;
}

/*
 * Holds the GLSL sources of two shader programs: Vertex with Fragment draws surfaces and can draw
 * outlines, and OutlineVertex with OutlineFragment draws only outline hulls. Both vertex shaders
 * place an instance with instanceTransform and then apply mvp, so mvp must hold view and
 * projection without a model matrix. RaylibRendererBench looks uniforms up by name, so renaming
 * one here needs the same change there.
 */
namespace Engine.Raylib;

/// <summary>
/// The scene shader: instanced, soft half-Lambert light with a little rim, linear fog, and an outline
/// mode that pushes the surface out along its normals and paints it flat.
/// </summary>
internal static class LitShader
{
    /// <summary>
    /// The push along the normal comes before instanceTransform, so the instance's scale also
    /// scales the outline; a width of 0 leaves the surface in place. texTransform holds the scale
    /// in xy and the offset in zw.
    /// </summary>
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform float outlineWidth;
        uniform vec4 texTransform;
        out vec3 fragNormal;
        out vec2 fragTexCoord;
        out vec3 fragWorld;
        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition + vertexNormal * outlineWidth, 1.0);
            fragWorld = world.xyz;
            fragNormal = mat3(instanceTransform) * vertexNormal;
            fragTexCoord = vertexTexCoord * texTransform.xy + texTransform.zw;
            gl_Position = mvp * world;
        }
        """;

    /// <summary>
    /// Mode 0 is lit, 2 is the flat outline colour and other values give the unlit texture. A
    /// surface edge-on to the light has a dot product of 0, so wrap is 0.5 and it gets 0.25 of the
    /// light. Fog from 10 to 30 gives f = 0.5 at distance 20; the 0.001 floor avoids a division by
    /// zero when both ends are equal, and a fog alpha of 0 turns fog off.
    /// </summary>
    public const string Fragment = """
        #version 330
        in vec3 fragNormal;
        in vec2 fragTexCoord;
        in vec3 fragWorld;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 viewPos;
        uniform int mode;
        uniform vec4 outlineColor;
        uniform vec4 fogColor;
        uniform vec2 fogRange;
        out vec4 finalColor;
        void main()
        {
            vec4 c;
            if (mode == 2) c = outlineColor;
            else
            {
                c = texture(texture0, fragTexCoord) * colDiffuse;
                if (mode == 0)
                {
                    vec3 n = normalize(fragNormal);
                    float wrap = clamp(dot(n, -lightDir) * 0.5 + 0.5, 0.0, 1.0);
                    vec3 v = normalize(viewPos - fragWorld);
                    float rim = pow(1.0 - clamp(dot(n, v), 0.0, 1.0), 3.0) * 0.3;
                    c.rgb = c.rgb * (ambient + lightColor * (wrap * wrap)) + lightColor * rim * c.rgb;
                }
            }
            if (fogColor.a > 0.0)
            {
                float f = clamp((distance(viewPos, fragWorld) - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
                c.rgb = mix(c.rgb, fogColor.rgb, f * fogColor.a);
            }
            finalColor = c;
        }
        """;

    /// <summary>
    /// The outline hull on its own: the surface pushed out along its normals in one flat colour, with
    /// no lighting inputs, so the second pass costs the least per vertex and per pixel.
    /// </summary>
    public const string OutlineVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform float outlineWidth;
        out vec3 fragWorld;
        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition + vertexNormal * outlineWidth, 1.0);
            fragWorld = world.xyz;
            gl_Position = mvp * world;
        }
        """;

    /// <summary>
    /// The fog formula must stay the same as in Fragment, or distant outlines would fade
    /// differently from their surfaces.
    /// </summary>
    public const string OutlineFragment = """
        #version 330
        in vec3 fragWorld;
        uniform vec4 outlineColor;
        uniform vec3 viewPos;
        uniform vec4 fogColor;
        uniform vec2 fogRange;
        out vec4 finalColor;
        void main()
        {
            vec4 c = outlineColor;
            if (fogColor.a > 0.0)
            {
                float f = clamp((distance(viewPos, fragWorld) - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
                c.rgb = mix(c.rgb, fogColor.rgb, f * fogColor.a);
            }
            finalColor = c;
        }
        """;
}

/*
 * Holds the GLSL source for two interchangeable vertex stages and the fragment stage they share.
 * Both vertex stages hand over position and normal in world space under the same output names, so
 * either links with the one fragment stage, and lights, camera and fog must be given in world
 * space too.
 */
namespace Mintline.Engine;

/// <summary>The one surface shader: a directional light, ambient light, a small highlight, emission and fog toward the horizon.</summary>
internal static class LitShader
{
    /// <summary>
    /// Here mvp must already include the model matrix, since it is applied to the raw vertex; the
    /// instanced variant applies its mvp after instanceTransform, so that one must hold view and
    /// projection only.
    /// </summary>
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec3 fragNormal;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>The same surface for many copies of one mesh in one draw call: the model matrix comes per instance.</summary>
    public const string VertexInstanced = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec3 fragPosition;
        out vec3 fragNormal;
        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz;
            // The cofactor matrix is the inverse transpose times the determinant; its sign must go
            // (the mirrored world has a negative one), the size goes with the normalize.
            mat3 m = mat3(instanceTransform);
            mat3 cof = mat3(cross(m[1], m[2]), cross(m[2], m[0]), cross(m[0], m[1]));
            float det = dot(m[0], cross(m[1], m[2]));
            fragNormal = normalize(cof * vertexNormal) * sign(det);
            gl_Position = mvp * world;
        }
        """;

    /// <summary>
    /// The step term removes the highlight from faces turned away from the light. Emission blends
    /// the lit result back to the plain colour, but fog still covers it. Fog is a smoothstep over
    /// distance: with start 10, end 30 and strength 1, a distance of 15 gives 0.25, then 0.0625 *
    /// 2.5 = 0.156. The 0.001 floor prevents division by zero when start equals end. Alpha passes
    /// through unfogged.
    /// </summary>
    public const string Fragment = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        uniform vec4 colDiffuse;
        uniform vec3 lightDirection;   // direction the light travels
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform vec3 viewPosition;
        uniform vec3 fogColor;
        uniform vec3 fogParams;        // start, end, strength
        uniform float emission;
        uniform float shininess;
        out vec4 finalColor;
        void main()
        {
            vec3 n = normalize(fragNormal);
            vec3 l = -normalize(lightDirection);
            float diffuse = max(dot(n, l), 0.0);
            vec3 v = normalize(viewPosition - fragPosition);
            vec3 h = normalize(l + v);
            float highlight = shininess * pow(max(dot(n, h), 0.0), 24.0) * step(0.0, dot(n, l));
            vec3 base = colDiffuse.rgb;
            vec3 lit = base * (ambientColor + lightColor * diffuse) + lightColor * highlight;
            lit = mix(lit, base, clamp(emission, 0.0, 1.0));
            float d = length(fragPosition - viewPosition);
            float fog = clamp((d - fogParams.x) / max(fogParams.y - fogParams.x, 0.001), 0.0, 1.0) * fogParams.z;
            finalColor = vec4(mix(lit, fogColor, fog * fog * (3.0 - 2.0 * fog)), colDiffuse.a);
        }
        """;
}

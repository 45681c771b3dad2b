/*
 * Holds GLSL 3.30 sources as constants, in two vertex and fragment pairs that SceneRenderer
 * compiles and feeds. Uniform and attribute names are looked up there as strings, so a rename must
 * be made on both sides.
 */
namespace RouteSiege.Desktop;

/// <summary>
/// The two instanced shaders. The instance matrix sits at attribute location 8, clear of the locations the
/// window library binds for position, texture coordinates, normals, colours, tangents and bones (0 to 7).
/// </summary>
internal static class Shaders
{
    /// <summary>
    /// Dividing by the squared scale before multiplying by the matrix leaves the normal scaled by
    /// the inverse: with x scaled by 2, a normal x of 1 becomes 1 / 4 * 2 = 0.5. The lower bound
    /// avoids dividing by zero on a flattened axis. The result isn't unit length; the fragment
    /// shader normalises it.
    /// </summary>
    public const string LitVertex = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 2) in vec3 vertexNormal;
        layout(location = 3) in vec4 vertexColor;
        layout(location = 8) in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            mat3 m = mat3(instanceTransform);
            // Inverse-transpose of rotation times scale, without an inverse: divide by the squared scales.
            vec3 s2 = vec3(dot(m[0], m[0]), dot(m[1], m[1]), dot(m[2], m[2]));
            fragNormal = m * (vertexNormal / max(s2, vec3(1e-8)));
            fragColor = vertexColor;
            gl_Position = mvp * (instanceTransform * vec4(vertexPosition, 1.0));
        }
        """;

    /// <summary>
    /// Ambient light depends on where the surface faces: a factor of 1.10 straight up and 0.75
    /// straight down. With lit at 0 the base colour passes unshaded, and glow then blends towards
    /// white, reaching it at 1. Opacity comes from the material alone, since vertex alpha is used
    /// up as the tint mask.
    /// </summary>
    public const string LitFragment = """
        #version 330
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform vec4 colDiffuse;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform float glow;
        uniform float lit;
        out vec4 finalColor;
        void main()
        {
            // Vertex alpha marks the parts that take the material colour.
            vec3 base = mix(fragColor.rgb, fragColor.rgb * colDiffuse.rgb, fragColor.a);
            vec3 n = normalize(fragNormal);
            float direct = max(dot(n, -lightDirection), 0.0);
            float sky = 0.5 + 0.5 * n.y;
            vec3 light = ambientColor * (0.75 + 0.35 * sky) + lightColor * direct;
            vec3 color = mix(base, base * light, lit);
            color = mix(color, vec3(1.0), clamp(glow, 0.0, 1.0));
            finalColor = vec4(color, colDiffuse.a);
        }
        """;

    /// <summary>
    /// Passes the mesh's texture coordinates through, from which the fragment shader measures
    /// distance to the blob's centre.
    /// </summary>
    public const string BlobVertex = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 1) in vec2 vertexTexCoord;
        layout(location = 8) in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            gl_Position = mvp * (instanceTransform * vec4(vertexPosition, 1.0));
        }
        """;

    /// <summary>
    /// The distance d is 0 at the centre and 1 at the middle of each side. Opacity is full up to
    /// 0.3 and gone at 1: at d = 0.65 it is half, so a shadow alpha of 150 gives 75. Corners, at
    /// about 1.41, are discarded, which makes the square round.
    /// </summary>
    public const string BlobFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            float d = length(fragTexCoord - vec2(0.5)) * 2.0;
            float a = 1.0 - smoothstep(0.3, 1.0, d);
            if (a <= 0.0) discard;
            finalColor = vec4(colDiffuse.rgb, colDiffuse.a * a);
        }
        """;
}

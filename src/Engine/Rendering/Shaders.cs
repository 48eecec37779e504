/*
 * SceneRenderer compiles these strings when it is built. LitVs and InstancedVs both feed LitFs, so
 * their out names and types must match its inputs, and LitShader finds the light and surface
 * uniforms by name, so a rename has to be made there too. InstancedVs takes the colour out of the
 * matrix and restores the row to 0, 0, 0, 1 before transforming; its alpha is fixed at 1. In LitFs
 * a tileSize.x of zero or less keeps the mesh's own texture coordinates, and unlit at 1 returns
 * the plain base colour. Light above 0.78 is compressed towards 1: a value of 1.0 becomes about
 * 0.92.
 */
namespace Tabletop.Engine;

/// <summary>GLSL 330 sources of the renderer.</summary>
internal static class Shaders
{
    // Both vertex shaders hand the fragment shader the surface position in object metres (the mesh's own
    // coordinates times the object's scale) and the object-space normal, for textures that tile by size.
    public const string LitVs = """
        #version 330
        in vec3 vertexPosition; in vec2 vertexTexCoord; in vec3 vertexNormal; in vec4 vertexColor;
        uniform mat4 mvp; uniform mat4 matModel; uniform mat4 matNormal;
        out vec3 fragNormal; out vec2 fragTexCoord; out vec4 fragColor; out vec3 fragWorld; out vec3 fragObj; out vec3 fragObjNormal;
        void main() {
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragTexCoord = vertexTexCoord; fragColor = vertexColor;
            vec3 scale = vec3(length(matModel[0].xyz), length(matModel[1].xyz), length(matModel[2].xyz));
            fragObj = vertexPosition * scale; fragObjNormal = vertexNormal;
            fragWorld = vec3(matModel * vec4(vertexPosition, 1.0));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Per-instance colour rides in the unused bottom row of the model matrix.
    public const string InstancedVs = """
        #version 330
        in vec3 vertexPosition; in vec2 vertexTexCoord; in vec3 vertexNormal;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec3 fragNormal; out vec2 fragTexCoord; out vec4 fragColor; out vec3 fragWorld; out vec3 fragObj; out vec3 fragObjNormal;
        void main() {
            mat4 m = instanceTransform;
            fragColor = vec4(m[0][3], m[1][3], m[2][3], 1.0);
            m[0][3] = 0.0; m[1][3] = 0.0; m[2][3] = 0.0; m[3][3] = 1.0;
            mat3 nm = transpose(inverse(mat3(m)));
            fragNormal = normalize(nm * vertexNormal);
            fragTexCoord = vertexTexCoord;
            vec3 scale = vec3(length(m[0].xyz), length(m[1].xyz), length(m[2].xyz));
            fragObj = vertexPosition * scale; fragObjNormal = vertexNormal;
            vec4 world = m * vec4(vertexPosition, 1.0);
            fragWorld = world.xyz;
            gl_Position = mvp * world;
        }
        """;

    // A warm key light, a cool fill from the other side, a sky-and-floor ambient, a warm bounce from below and a
    // soft highlight.
    // Textures with a tile size are laid on the face's two main axes in object metres, so a floor
    // keeps its board width however large it is scaled.
    public const string LitFs = """
        #version 330
        in vec3 fragNormal; in vec2 fragTexCoord; in vec4 fragColor; in vec3 fragWorld; in vec3 fragObj; in vec3 fragObjNormal;
        uniform sampler2D texture0; uniform vec4 colDiffuse;
        uniform vec3 lightDir; uniform vec3 lightColor; uniform vec3 fillDir; uniform vec3 fillColor;
        uniform vec3 ambient; uniform float unlit; uniform vec2 tileSize; uniform vec3 viewPos;
        out vec4 finalColor;
        void main() {
            vec2 uv = fragTexCoord;
            if (tileSize.x > 0.0) {
                vec3 a = abs(fragObjNormal);
                vec2 p = (a.y >= a.x && a.y >= a.z) ? fragObj.xz : (a.x >= a.z ? fragObj.zy : fragObj.xy);
                uv = p / tileSize;
            }
            vec4 base = texture(texture0, uv) * colDiffuse * fragColor;
            vec3 n = normalize(fragNormal);
            float ndl = max(dot(n, -lightDir), 0.0);
            float fill = max(dot(n, -fillDir), 0.0);
            // Sky above, a warmer, darker bounce from the floor below.
            vec3 amb = mix(ambient * vec3(0.78, 0.72, 0.66), ambient, 0.5 + 0.5 * n.y);
            vec3 v = normalize(viewPos - fragWorld);
            vec3 h = normalize(v - lightDir);
            float spec = ndl > 0.0 ? pow(max(dot(n, h), 0.0), 40.0) * 0.22 : 0.0;
            // The sunlit floor throws some warm light back up onto ceilings and undersides, and across onto walls
            // and the sides of things, so a wall away from the sun reads as a lit room, not grey stone.
            vec3 bounce = lightColor * vec3(1.0, 0.9, 0.78) * (0.32 * max(-n.y, 0.0) + 0.24 * (1.0 - abs(n.y)));
            vec3 lit = base.rgb * (amb + lightColor * ndl + fillColor * fill + bounce) + lightColor * spec;
            // Highlights roll off instead of clipping, so light surfaces keep their shading (and their shadows).
            vec3 over = max(lit - vec3(0.78), vec3(0.0));
            lit = min(lit, vec3(0.78)) + 0.22 * (vec3(1.0) - exp(-over / 0.22));
            finalColor = vec4(mix(lit, base.rgb, unlit), base.a);
        }
        """;

    /// <summary>
    /// Ignores texture, tint and vertex colour, so a mesh drawn with it leaves only its silhouette
    /// in opaque white. It declares no inputs and is loaded with a null vertex source, for which
    /// raylib supplies its default vertex shader. Its red of 1.0 lies above the 0.5 threshold
    /// OutlineFs uses to tell marked pixels from empty ones.
    /// </summary>
    public const string FlatFs = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    /// <summary>
    /// Treats the red channel of texture0 as a mask and paints a ring just outside the marked area.
    /// A pixel that is itself marked is discarded, so the shape stays uncovered; any other pixel
    /// looks in 16 directions, 22.5 degrees apart, at the full and at half the width, and is kept
    /// if one sample reaches 0.5. With texel as one mask pixel and width 4, direction 0 samples 4
    /// and 2 pixels along x. Gaps between samples grow with width: at 8, neighbouring outer samples
    /// are about 3 pixels apart, so much wider outlines need more directions or rings.
    /// </summary>
    public const string OutlineFs = """
        #version 330
        in vec2 fragTexCoord; in vec4 fragColor;
        uniform sampler2D texture0; uniform vec4 outlineColor; uniform vec2 texel; uniform float width;
        out vec4 finalColor;
        void main() {
            if (texture(texture0, fragTexCoord).r > 0.5) discard;
            float hit = 0.0;
            for (int i = 0; i < 16; i++) {
                float a = 6.2831853 * float(i) / 16.0;
                vec2 d = vec2(cos(a), sin(a)) * texel * width;
                hit = max(hit, texture(texture0, fragTexCoord + d).r);
                hit = max(hit, texture(texture0, fragTexCoord + d * 0.5).r);
            }
            if (hit < 0.5) discard;
            finalColor = outlineColor;
        }
        """;
}

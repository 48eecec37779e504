namespace Tabletop.Engine;

/// <summary>GLSL 330 sources of the renderer.</summary>
internal static class Shaders
{
    public const string LitVs = """
        #version 330
        in vec3 vertexPosition; in vec2 vertexTexCoord; in vec3 vertexNormal; in vec4 vertexColor;
        uniform mat4 mvp; uniform mat4 matNormal;
        out vec3 fragNormal; out vec2 fragTexCoord; out vec4 fragColor;
        void main() {
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragTexCoord = vertexTexCoord; fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Per-instance colour rides in the unused bottom row of the model matrix.
    public const string InstancedVs = """
        #version 330
        in vec3 vertexPosition; in vec2 vertexTexCoord; in vec3 vertexNormal;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec3 fragNormal; out vec2 fragTexCoord; out vec4 fragColor;
        void main() {
            mat4 m = instanceTransform;
            fragColor = vec4(m[0][3], m[1][3], m[2][3], 1.0);
            m[0][3] = 0.0; m[1][3] = 0.0; m[2][3] = 0.0; m[3][3] = 1.0;
            mat3 nm = transpose(inverse(mat3(m)));
            fragNormal = normalize(nm * vertexNormal);
            fragTexCoord = vertexTexCoord;
            gl_Position = mvp * (m * vec4(vertexPosition, 1.0));
        }
        """;

    public const string LitFs = """
        #version 330
        in vec3 fragNormal; in vec2 fragTexCoord; in vec4 fragColor;
        uniform sampler2D texture0; uniform vec4 colDiffuse;
        uniform vec3 lightDir; uniform vec3 lightColor; uniform vec3 ambient; uniform float unlit;
        out vec4 finalColor;
        void main() {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            vec3 n = normalize(fragNormal);
            float ndl = max(dot(n, -lightDir), 0.0);
            // Sky above, a darker bounce below: keeps unlit faces from going flat.
            vec3 amb = ambient * (0.82 + 0.18 * n.y);
            vec3 lit = base.rgb * (amb + lightColor * ndl);
            finalColor = vec4(mix(lit, base.rgb, unlit), base.a);
        }
        """;

    public const string FlatFs = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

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

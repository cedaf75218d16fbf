namespace Glowboard.Engine.Raylib;

/// <summary>GLSL 330 sources of the scene's shaders.</summary>
internal static class Shaders
{
    /// <summary>
    /// Instanced mesh shader. Each instance's model matrix carries its material in the row that an affine
    /// matrix leaves unused (packed as whole numbers below 2^24, exact in a float): main colour, emission and
    /// alpha/gloss. That lets one draw call cover every renderer of a mesh whatever its colour.
    /// Compiled in variants (see <see cref="Variant"/>): a software rasterizer runs both sides of a branch and
    /// pays for every texture fetch, so untextured and unlit batches get programs without them.
    /// </summary>
    public const string MeshVertex = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform vec4 texTransform;
        out vec3 fragPos;
        out vec3 fragNormal;
        out vec2 fragUv;
        flat out vec4 fragColor;
        flat out vec3 fragEmission;
        flat out float fragGloss;

        vec3 unpackRgb(float f) {
            uint v = uint(f);
            return vec3(float((v >> 16) & 255u), float((v >> 8) & 255u), float(v & 255u)) / 255.0;
        }

        void main() {
            mat4 m = instanceTransform;
            float packedColor = m[0][3];
            float packedEmission = m[1][3];
            uint flags = uint(m[2][3]);
            m[0][3] = 0.0; m[1][3] = 0.0; m[2][3] = 0.0; m[3][3] = 1.0;
            vec4 world = m * vec4(vertexPosition, 1.0);
        #ifdef LIT
            fragPos = world.xyz;
            fragNormal = mat3(m) * vertexNormal;
        #endif
        #if defined(TEXTURED) || defined(GLOW) || defined(ROUND)
            fragUv = vertexTexCoord * texTransform.xy + texTransform.zw;
        #endif
            fragColor = vec4(unpackRgb(packedColor), float(flags & 255u) / 255.0);
            fragEmission = unpackRgb(packedEmission) * 4.0;
            fragGloss = float((flags >> 8) & 255u) / 255.0;
            gl_Position = mvp * world;
        }
        """;

    public const string MeshFragment = """
        in vec3 fragPos;
        in vec3 fragNormal;
        in vec2 fragUv;
        flat in vec4 fragColor;
        flat in vec3 fragEmission;
        flat in float fragGloss;
        uniform sampler2D texture0;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform vec3 viewPos;
        out vec4 finalColor;

        void main() {
        #ifdef GLOW
            // A soft round halo, computed rather than sampled: bright in the middle, nothing past the rim.
            float t = max(1.0 - length(fragUv * 2.0 - 1.0), 0.0);
            finalColor = vec4(fragColor.rgb, pow(t, 2.2));
        #else
        #ifdef ROUND
            // A disc drawn as one square: only the inscribed circle is kept.
            vec2 d = fragUv * 2.0 - 1.0;
            if (dot(d, d) > 1.0) discard;
        #endif
        #ifdef TEXTURED
            vec4 base = texture(texture0, fragUv) * fragColor;
        #else
            vec4 base = fragColor;
        #endif
            vec3 color = base.rgb;
        #ifdef LIT
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            vec3 l = -lightDir;
            vec3 v = normalize(viewPos - fragPos);
            // Wrapped diffuse keeps the shadow side soft; the ambient is a little brighter from above.
            float diffuse = max((dot(n, l) + 0.3) / 1.3, 0.0);
            vec3 ambient = ambientColor * (0.8 + 0.2 * n.y);
            float gloss = fragGloss;
            vec3 h = normalize(l + v);
            float specular = pow(max(dot(n, h), 0.0), mix(12.0, 90.0, gloss)) * gloss;
            float rim = pow(1.0 - max(dot(n, v), 0.0), 3.0) * gloss * 0.25;
            color = base.rgb * (ambient + lightColor * diffuse) + lightColor * (specular * 0.7 + rim);
        #endif
            color += fragEmission;
            finalColor = vec4(color, base.a);
        #endif
        }
        """;

    /// <summary>Which program a batch is drawn with.</summary>
    [Flags]
    public enum Variant
    {
        Unlit = 0,
        Lit = 1,
        Textured = 2,
        Glow = 4,
        Round = 8,
    }

    /// <summary>The mesh shader's source for one variant: the version line, then the variant's defines.</summary>
    public static string Source(string body, Variant variant)
    {
        var defines = "#version 330\n";
        if (variant.HasFlag(Variant.Glow)) return defines + "#define GLOW\n" + body;
        if (variant.HasFlag(Variant.Lit)) defines += "#define LIT\n";
        if (variant.HasFlag(Variant.Textured)) defines += "#define TEXTURED\n";
        if (variant.HasFlag(Variant.Round)) defines += "#define ROUND\n";
        return defines + body;
    }

    /// <summary>
    /// The sky: a full-screen quad at the far end of the depth range, drawn after the solid geometry so that
    /// only the pixels nothing covers pay for it.
    /// </summary>
    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        out vec2 ndc;
        void main() {
            ndc = vertexPosition.xy * 2.0;
            gl_Position = vec4(ndc, 0.99999, 1.0);
        }
        """;

    public const string SkyFragment = """
        #version 330
        in vec2 ndc;
        uniform vec3 camRight;
        uniform vec3 camUp;
        uniform vec3 camForward;
        uniform vec3 topColor;
        uniform vec3 horizonColor;
        uniform vec3 bottomColor;
        uniform float exponent;
        out vec4 finalColor;

        void main() {
            vec3 dir = normalize(camForward + ndc.x * camRight + ndc.y * camUp);
            float t = pow(abs(dir.y), exponent);
            vec3 c = dir.y >= 0.0 ? mix(horizonColor, topColor, t) : mix(horizonColor, bottomColor, t);
            finalColor = vec4(c, 1.0);
        }
        """;
}

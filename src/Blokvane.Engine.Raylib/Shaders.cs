namespace Blokvane.Engine.Raylib;

/// <summary>
/// GLSL 3.30 sources (Mesa's llvmpipe under Xvfb offers 3.3). The scene batch is already in render space, so the model
/// matrix is the identity and positions double as world positions. Each vertex carries two flags in its texture
/// coordinate: x is the material's emission, y is 1 for receiving shadows plus 2 for unlit.
/// </summary>
internal static class Shaders
{
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in vec2 vertexTexCoord;
        uniform mat4 mvp;
        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec4 fragColor;
        out vec2 fragFlags;
        void main()
        {
            fragPosition = vertexPosition;
            fragNormal = vertexNormal;
            fragColor = vertexColor;
            fragFlags = vertexTexCoord;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string LitFragment = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec4 fragColor;
        in vec2 fragFlags;
        uniform vec3 lightDirection;   // the way the light travels, unit length
        uniform vec3 lightColor;       // the light's colour
        uniform float ambient;         // share of the light that reaches every surface
        uniform float intensity;
        uniform int shadowsOn;
        uniform mat4 lightViewProjection;
        uniform sampler2D shadowMap;
        uniform float shadowTexel;     // one shadow-map texel in texture units
        uniform float normalOffset;    // world units a receiver is pushed out along its normal before the lookup
        uniform float depthBias;
        out vec4 finalColor;

        float litFraction(vec3 n)
        {
            vec4 p = lightViewProjection * vec4(fragPosition + n * normalOffset, 1.0);
            vec3 c = p.xyz / p.w * 0.5 + 0.5;
            if (c.z >= 1.0 || c.x <= 0.0 || c.x >= 1.0 || c.y <= 0.0 || c.y >= 1.0) return 1.0;
            float lit = 0.0;
            for (int x = -1; x <= 1; x++)
                for (int y = -1; y <= 1; y++)
                    lit += (c.z - depthBias > texture(shadowMap, c.xy + vec2(x, y) * shadowTexel).r) ? 0.0 : 1.0;
            return lit / 9.0;
        }

        void main()
        {
            vec3 albedo = fragColor.rgb;
            float flags = fragFlags.y;
            if (flags >= 1.5) { finalColor = fragColor; return; }
            vec3 n = normalize(fragNormal);
            float diffuse = max(dot(n, -lightDirection), 0.0);
            float lit = 1.0;
            if (shadowsOn == 1 && flags >= 0.5 && diffuse > 0.0) lit = litFraction(n);
            // Ambient plus the direct share: a surface facing the light at intensity 1 shows its own colour, so
            // materials keep the colours they were picked in instead of burning out to white.
            vec3 color = albedo * lightColor * (ambient + (1.0 - ambient) * intensity * diffuse * lit) + albedo * fragFlags.x;
            finalColor = vec4(min(color, vec3(1.0)), fragColor.a);
        }
        """;

    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    public const string DepthFragment = """
        #version 330
        void main() { }
        """;
}

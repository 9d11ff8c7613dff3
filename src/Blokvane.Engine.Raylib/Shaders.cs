namespace Blokvane.Engine.Raylib;

/// <summary>
/// GLSL 3.30 sources (Mesa's llvmpipe under Xvfb offers 3.3). The scene batch is already in render space, so the model
/// matrix is the identity and positions double as world positions. Each vertex carries two flags in its texture
/// coordinate: x is the material's emission, y is 1 for receiving shadows plus 2 for unlit.
/// </summary>
internal static class Shaders
{
    // Diffuse light is worked out per vertex: the blocks are flat-shaded, so per-vertex and per-pixel lighting agree
    // on them, and software GL pays per pixel. Only the shadow lookup runs per pixel, and only with shadows on.
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in vec2 vertexTexCoord;
        uniform mat4 mvp;
        uniform vec3 lightDirection;   // the way the light travels, unit length
        uniform float ambient;         // share of the light that reaches every surface
        uniform float intensity;
        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec4 fragColor;
        out float fragAmbient;         // the part of the light no shadow takes away
        out float fragDirect;          // the part a shadow takes away
        void main()
        {
            fragPosition = vertexPosition;
            fragNormal = vertexNormal;
            fragColor = vertexColor;
            float flags = vertexTexCoord.y;
            float emission = vertexTexCoord.x;
            // Ambient plus the direct share: a surface facing the light at intensity 1 shows its own colour, so
            // materials keep the colours they were picked in instead of burning out to white. An unlit surface
            // is marked by a negative ambient and keeps its colour as it is.
            float diffuse = max(dot(normalize(vertexNormal), -lightDirection), 0.0);
            if (flags >= 1.5) { fragAmbient = -1.0; fragDirect = 0.0; }
            else
            {
                float direct = (1.0 - ambient) * intensity * diffuse;
                fragAmbient = ambient + emission + (flags >= 0.5 ? 0.0 : direct);
                fragDirect = flags >= 0.5 ? direct : 0.0;
            }
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string LitFragment = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec4 fragColor;
        in float fragAmbient;
        in float fragDirect;
        uniform vec3 lightColor;
        uniform int shadowsOn;
        uniform mat4 lightViewProjection;
        uniform sampler2D shadowMap;
        uniform float shadowTexel;     // one shadow-map texel in texture units
        uniform float normalOffset;    // world units a receiver is pushed out along its normal before the lookup
        uniform float depthBias;
        out vec4 finalColor;

        float litFraction()
        {
            vec4 p = lightViewProjection * vec4(fragPosition + normalize(fragNormal) * normalOffset, 1.0);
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
            if (fragAmbient < 0.0) { finalColor = fragColor; return; }
            float light = fragAmbient + fragDirect;
            if (shadowsOn == 1 && fragDirect > 0.0) light = fragAmbient + fragDirect * litFraction();
            finalColor = vec4(min(fragColor.rgb * lightColor * light, vec3(1.0)), fragColor.a);
        }
        """;

    /// <summary>The lit pass without shadows: all lighting per vertex, one colour interpolated per pixel.</summary>
    public const string PlainVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in vec2 vertexTexCoord;
        uniform mat4 mvp;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform float ambient;
        uniform float intensity;
        out vec4 fragColor;
        void main()
        {
            float diffuse = max(dot(normalize(vertexNormal), -lightDirection), 0.0);
            float light = ambient + vertexTexCoord.x + (1.0 - ambient) * intensity * diffuse;
            fragColor = vertexTexCoord.y >= 1.5 ? vertexColor : vec4(min(vertexColor.rgb * lightColor * light, vec3(1.0)), vertexColor.a);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string PlainFragment = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main() { finalColor = fragColor; }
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

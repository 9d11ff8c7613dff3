namespace Blokvane.Engine.Raylib;

/// <summary>
/// GLSL 3.30 sources (Mesa's llvmpipe under Xvfb offers 3.3). The scene batch is already in render space, so the model
/// matrix is the identity and positions double as world positions. Each vertex carries two flags in its texture
/// coordinate: x is the material's emission, y is 1 for receiving shadows plus 2 for unlit.
/// </summary>
internal static class Shaders
{
    private const string Version = "#version 330\n";

    /// <summary>
    /// What both lit passes read of the scene batch and the light, and the direct share of the light on a surface.
    /// Ambient plus that share: a surface facing the light at intensity 1 shows its own colour, so materials keep the
    /// colours they were picked in instead of burning out to white.
    /// </summary>
    private const string SceneVertexPreamble = Version + """
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in vec2 vertexTexCoord;
        uniform mat4 mvp;
        uniform vec3 lightDirection;   // the way the light travels, unit length
        uniform vec3 lightColor;
        uniform float ambient;         // share of the light that reaches every surface
        uniform float intensity;
        float directLight(vec3 normal) { return (1.0 - ambient) * intensity * max(dot(normal, -lightDirection), 0.0); }

        """;

    // Diffuse light is worked out per vertex: the blocks are flat-shaded, so per-vertex and per-pixel lighting agree
    // on them, and software GL pays per pixel. The shadow map's coordinates are worked out per vertex too: the light's
    // projection is orthographic and the receiver's push along its normal is the same over a flat face, so they
    // interpolate exactly, and the pixel only looks the map up. Every value passed to the pixel costs under software
    // GL, so the vertex hands over only the two colours the pixel mixes and the map coordinates.
    public const string LitVertex = SceneVertexPreamble + """
        uniform mat4 lightViewProjection;
        uniform float normalOffset;    // world units a receiver is pushed out along its normal before the lookup
        out vec4 fragLit;              // the colour where the light falls, alpha the material's
        out float fragShade;           // the share of it left in the shadow; below zero: no lookup
        out vec3 fragShadow;           // shadow-map coordinates and depth, 0..1
        void main()
        {
            float flags = vertexTexCoord.y;
            float emission = vertexTexCoord.x;
            vec3 normal = normalize(vertexNormal);
            float direct = directLight(normal);
            vec3 tint = vertexColor.rgb * lightColor;
            float light = ambient + emission + direct;
            // Unlit surfaces keep their colour as it is; only receivers that face the light look the map up.
            fragLit = flags >= 1.5 ? vertexColor : vec4(min(tint * light, vec3(1.0)), vertexColor.a);
            fragShade = flags >= 0.5 && flags < 1.5 && direct > 0.0 ? (ambient + emission) / light : -1.0;
            vec4 p = lightViewProjection * vec4(vertexPosition + normal * normalOffset, 1.0);
            fragShadow = p.xyz / p.w * 0.5 + 0.5;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string LitFragment = Version + """
        in vec4 fragLit;
        in float fragShade;
        in vec3 fragShadow;
        uniform sampler2D shadowMap;
        uniform float shadowTexel;     // one shadow-map texel in texture units
        uniform float depthBias;
        out vec4 finalColor;

        // Four lookups half a texel around the point: a one-texel soft edge, at under half the cost of nine.
        float litFraction(vec3 c)
        {
            if (c.z >= 1.0 || c.x <= 0.0 || c.x >= 1.0 || c.y <= 0.0 || c.y >= 1.0) return 1.0;
            float d = c.z - depthBias;
            float h = 0.5 * shadowTexel;
            float lit = (d > texture(shadowMap, c.xy + vec2(-h, -h)).r ? 0.0 : 1.0)
                + (d > texture(shadowMap, c.xy + vec2(h, -h)).r ? 0.0 : 1.0)
                + (d > texture(shadowMap, c.xy + vec2(-h, h)).r ? 0.0 : 1.0)
                + (d > texture(shadowMap, c.xy + vec2(h, h)).r ? 0.0 : 1.0);
            return lit * 0.25;
        }

        void main()
        {
            if (fragShade < 0.0) { finalColor = fragLit; return; }
            finalColor = vec4(fragLit.rgb * mix(fragShade, 1.0, litFraction(fragShadow)), fragLit.a);
        }
        """;

    /// <summary>The lit pass without shadows: all lighting per vertex, one colour interpolated per pixel.</summary>
    public const string PlainVertex = SceneVertexPreamble + """
        out vec4 fragColor;
        void main()
        {
            float light = ambient + vertexTexCoord.x + directLight(normalize(vertexNormal));
            fragColor = vertexTexCoord.y >= 1.5 ? vertexColor : vec4(min(vertexColor.rgb * lightColor * light, vec3(1.0)), vertexColor.a);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string PlainFragment = Version + """
        in vec4 fragColor;
        out vec4 finalColor;
        void main() { finalColor = fragColor; }
        """;

    public const string DepthVertex = Version + """
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    public const string DepthFragment = Version + """
        void main() { }
        """;
}

namespace Blokvane.Engine.Raylib;

/// <summary>
/// GLSL 3.30 sources (Mesa's llvmpipe under Xvfb offers 3.3). The scene batch is already in render space, so the model
/// matrix is the identity and positions double as world positions. Each vertex carries two flags in its texture
/// coordinate: x is the material's emission, y is 1 for receiving shadows plus 2 for unlit.
/// </summary>
/// <remarks>
/// Diffuse light is worked out per vertex: the blocks are flat-shaded, so per-vertex and per-pixel lighting agree on
/// them, and software GL pays for every value it hands from the vertex to the pixel. Shadows are not looked up per
/// pixel at all: they are drawn over the lit scene as flat shapes on the receivers' planes (<see cref="ShadowVertex"/>).
/// </remarks>
internal static class Shaders
{
    private const string Version = "#version 330\n";

    /// <summary>
    /// What the lit pass reads of the scene batch and the light, and the direct share of the light on a surface.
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

    /// <summary>The lit pass: all lighting per vertex, one colour interpolated per pixel.</summary>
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

    /// <summary>
    /// A shadow on a flat receiver: the casters' triangles carried down the light's way onto the receiver's plane, in the
    /// colour that multiplies the surface under them by its share of light in the shade. A point of a caster below the
    /// plane stays where it stands, on the plane: the part of a caster the plane cuts through throws its shadow from
    /// where it crosses the plane, and that part of the shadow lies under the caster itself, out of sight.
    /// </summary>
    public const string ShadowVertex = Version + """
        in vec3 vertexPosition;
        uniform mat4 mvp;
        uniform vec3 lightDirection;   // the way the light travels, unit length, pointing down
        uniform float planeHeight;
        void main()
        {
            vec3 p = vertexPosition;
            float above = max(p.y - planeHeight, 0.0);
            p.xz += lightDirection.xz * (above / -lightDirection.y);
            p.y = planeHeight;
            gl_Position = mvp * vec4(p, 1.0);
        }
        """;

    public const string ShadowFragment = Version + """
        uniform vec3 shade;
        out vec4 finalColor;
        void main() { finalColor = vec4(shade, 1.0); }
        """;
}

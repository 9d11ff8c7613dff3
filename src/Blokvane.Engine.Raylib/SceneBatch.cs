using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Blokvane.Engine.Raylib;

/// <summary>
/// Every lit triangle of a frame in one dynamic vertex buffer, already in render space, drawn with one call per pass.
/// Under software GL a draw call costs far more than transforming a cube's 36 vertices on the CPU, so batching beats
/// per-object draws; shadow casters come first so the shadow pass draws a prefix of the same buffer.
/// </summary>
internal sealed unsafe class SceneBatch : IDisposable
{
    private Raylib_cs.Mesh _mesh;
    private int _capacity;
    private bool _uploaded;

    public SceneBatch(int capacity = 32768) => Allocate(capacity);

    /// <summary>Vertices written this frame.</summary>
    public int count { get; private set; }

    public Vector3 boundsMin { get; private set; }

    public Vector3 boundsMax { get; private set; }

    public bool isEmpty => count == 0;

    public void Clear()
    {
        count = 0;
        boundsMin = new Vector3(float.MaxValue);
        boundsMax = new Vector3(float.MinValue);
    }

    /// <summary>Adds a shape through a local-to-render matrix with a colour and the shader's flags.</summary>
    public void Add(ShapeGeometry shape, in Matrix4x4 model, Color color, float emission, bool receiveShadows, bool unlit)
    {
        int n = shape.vertexCount;
        if (count + n > _capacity) Grow(count + n);
        var normalMatrix = RenderSpace.NormalMatrix(model);
        bool flip = RenderSpace.FlipsWinding(model);
        byte r = ToByte(color.r), g = ToByte(color.g), b = ToByte(color.b), a = ToByte(color.a);
        float flags = (receiveShadows ? 1f : 0f) + (unlit ? 2f : 0f);
        float* pos = _mesh.Vertices + (count * 3);
        float* nor = _mesh.Normals + (count * 3);
        float* tex = _mesh.TexCoords + (count * 2);
        byte* col = _mesh.Colors + (count * 4);
        var positions = shape.positions; var normals = shape.normals;
        for (int i = 0; i < n; i++)
        {
            // A mirroring matrix turns the winding round: swap each triangle's last two corners back.
            int k = i % 3;
            int src = flip && k != 0 ? i + (k == 1 ? 1 : -1) : i;
            var p = Vector3.Transform(positions[src], model);
            // Left unnormalised: the shaders normalise anyway.
            var q = Vector3.TransformNormal(normals[src], normalMatrix);
            pos[0] = p.X; pos[1] = p.Y; pos[2] = p.Z; pos += 3;
            nor[0] = q.X; nor[1] = q.Y; nor[2] = q.Z; nor += 3;
            tex[0] = emission; tex[1] = flags; tex += 2;
            col[0] = r; col[1] = g; col[2] = b; col[3] = a; col += 4;
        }
        // Every shape fits the unit box, so its eight corners bound it: cheaper than a test per vertex.
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        for (int c = 0; c < 8; c++)
        {
            var corner = Vector3.Transform(new Vector3((c & 1) - 0.5f, ((c >> 1) & 1) - 0.5f, ((c >> 2) & 1) - 0.5f), model);
            min = Vector3.Min(min, corner);
            max = Vector3.Max(max, corner);
        }
        lastMin = min; lastMax = max;
        boundsMin = Vector3.Min(boundsMin, min); boundsMax = Vector3.Max(boundsMax, max);
        count += n;
    }

    /// <summary>The box around the shape added last.</summary>
    public Vector3 lastMin { get; private set; }

    /// <summary>The box around the shape added last.</summary>
    public Vector3 lastMax { get; private set; }

    /// <summary>The positions of the first <paramref name="vertices"/> vertices (three floats each).</summary>
    public ReadOnlySpan<float> Positions(int vertices) => new(_mesh.Vertices, Math.Min(vertices, count) * 3);

    /// <summary>Sends this frame's vertices to the GPU.</summary>
    public void Upload()
    {
        if (count == 0) return;
        RL.UpdateMeshBuffer(_mesh, Raylib_cs.Mesh.VboIdIndexVertices, _mesh.Vertices, count * 12, 0);
        RL.UpdateMeshBuffer(_mesh, Raylib_cs.Mesh.VboIdIndexTexCoords, _mesh.TexCoords, count * 8, 0);
        RL.UpdateMeshBuffer(_mesh, Raylib_cs.Mesh.VboIdIndexNormals, _mesh.Normals, count * 12, 0);
        RL.UpdateMeshBuffer(_mesh, Raylib_cs.Mesh.VboIdIndexColors, _mesh.Colors, count * 4, 0);
    }

    /// <summary>Draws the first <paramref name="vertices"/> vertices with a material (its shader decides the pass).</summary>
    public void Draw(Raylib_cs.Material material, int vertices)
    {
        if (vertices <= 0) return;
        var part = _mesh;
        part.VertexCount = vertices;
        part.TriangleCount = vertices / 3;
        RL.DrawMesh(part, material, Matrix4x4.Identity);
    }

    /// <summary>
    /// Draws <paramref name="count"/> vertices from <paramref name="first"/> with a shader of the scene's, whose other
    /// uniforms are set: one call per range, where Raylib's mesh drawing always starts at the first vertex.
    /// </summary>
    public void DrawRange(Shader shader, int mvpLocation, in Matrix4x4 mvp, int first, int count)
    {
        if (count <= 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableShader(shader.Id);
        Rlgl.SetUniformMatrix(mvpLocation, mvp);
        Rlgl.EnableVertexArray(_mesh.VaoId);
        Rlgl.DrawVertexArray(first, count);
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>Moves to a buffer twice as large (or more), keeping this frame's vertices; rare once a level is loaded.</summary>
    private void Grow(int needed)
    {
        int capacity = _capacity;
        while (capacity < needed) capacity *= 2;
        var old = _mesh;
        var mesh = NewMesh(capacity);
        Buffer.MemoryCopy(old.Vertices, mesh.Vertices, (long)capacity * 12, (long)count * 12);
        Buffer.MemoryCopy(old.Normals, mesh.Normals, (long)capacity * 12, (long)count * 12);
        Buffer.MemoryCopy(old.TexCoords, mesh.TexCoords, (long)capacity * 8, (long)count * 8);
        Buffer.MemoryCopy(old.Colors, mesh.Colors, (long)capacity * 4, (long)count * 4);
        RL.UnloadMesh(old);
        _mesh = mesh;
        _capacity = capacity;
    }

    private void Allocate(int capacity)
    {
        _mesh = NewMesh(capacity);
        _capacity = capacity;
        _uploaded = true;
        Clear();
    }

    private static Raylib_cs.Mesh NewMesh(int capacity)
    {
        var mesh = new Raylib_cs.Mesh(capacity, capacity / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocColors();
        RL.UploadMesh(ref mesh, true);
        return mesh;
    }

    public void Dispose()
    {
        if (_uploaded) RL.UnloadMesh(_mesh);
        _uploaded = false;
    }
}

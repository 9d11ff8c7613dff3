using System.Numerics;
using Blokvane.Engine.Physics;

namespace Blokvane.Engine.Rendering;

/// <summary>Draws a mesh with a material where its object stands. Drawn while enabled on an active object.</summary>
public sealed class MeshRenderer : Component
{
    public Mesh mesh { get; set; } = Mesh.Cube;

    public Material? material { get; set; }

    public bool castShadows { get; set; } = true;

    public bool receiveShadows { get; set; } = true;

    /// <summary>World bounds of the drawn mesh.</summary>
    public Aabb bounds => Obb.FromMatrix(transform.localToWorldMatrix, Vector3.Zero, Vector3.One).Bounds();

    private Carrier _carrier;

    /// <summary>
    /// The matrix the mesh is drawn with this frame: its world matrix, moved along with the rigid body that carries it
    /// to where that body is drawn (<see cref="Rigidbody.drawPosition"/>).
    /// </summary>
    public Matrix4x4 drawMatrix => _carrier.DrawMatrix(this);

    protected internal override void OnEnable() => runtime.Render.Add(this);

    protected internal override void OnDisable() => runtime.Render.Remove(this);
}

/// <summary>The rigid body above a renderer, looked up again only when the hierarchy changes.</summary>
internal struct Carrier
{
    private Rigidbody? _body;
    private int _version;

    public Matrix4x4 DrawMatrix(Component renderer)
    {
        var m = renderer.transform.localToWorldMatrix;
        var physics = renderer.runtime.Physics;
        if (physics.bodiesMovedLastStep == 0) return m;
        int v = physics.hierarchyVersion;
        if (_version != v)
        {
            _body = renderer.sceneObject.GetComponentInParent<Rigidbody>();
            _version = v;
        }
        if (_body is { } body) m.Translation += body.drawOffset;
        return m;
    }
}

public enum SpriteDrawMode
{
    /// <summary>The sprite stretched over its drawn size.</summary>
    Simple,
    /// <summary>The sprite repeated along x, once per unit of drawn width.</summary>
    Tiled,
}

/// <summary>
/// Draws a sprite in its object's local x-y plane (facing local −z), centred on the object. Its size in local units is
/// <see cref="size"/> times <see cref="Sprite.unitSize"/>.
/// </summary>
public sealed class SpriteRenderer : Component
{
    public Sprite? sprite { get; set; }

    public Color color { get; set; } = Color.White;

    /// <summary>Drawn size in sprite units; for a tiled sprite the count of tiles along x.</summary>
    public Vector2 size { get; set; } = Vector2.One;

    public SpriteDrawMode drawMode { get; set; } = SpriteDrawMode.Simple;

    /// <summary>Order among sprites drawn at the same place; higher draws on top.</summary>
    public int sortingOrder { get; set; }

    private Carrier _carrier;

    /// <summary>The matrix the sprite is drawn with this frame (see <see cref="MeshRenderer.drawMatrix"/>).</summary>
    public Matrix4x4 drawMatrix => _carrier.DrawMatrix(this);

    protected internal override void OnEnable() => runtime.Render.Add(this);

    protected internal override void OnDisable() => runtime.Render.Remove(this);
}

/// <summary>The scene's one directional light: it shines along its transform's forward direction.</summary>
public sealed class Light : Component
{
    public Color color { get; set; } = Color.White;

    public float intensity { get; set; } = 1f;

    /// <summary>Light that reaches every surface, as a fraction of the light colour.</summary>
    public float ambient { get; set; } = 0.45f;

    public bool castShadows { get; set; } = true;

    protected internal override void OnEnable() => runtime.Render.light = this;

    protected internal override void OnDisable()
    {
        if (runtime.Render.light == this) runtime.Render.light = null;
    }
}

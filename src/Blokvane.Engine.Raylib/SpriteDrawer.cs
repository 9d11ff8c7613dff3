using System.Numerics;
using Blokvane.Engine.Rendering;
using Raylib_cs;

namespace Blokvane.Engine.Raylib;

/// <summary>
/// Draws sprite renderers and confetti quads unlit through Raylib's immediate batch. Sprites lie in their object's
/// local x-y plane; they are nudged a hair towards the eye so an outline lying exactly on a block's face wins the depth
/// test instead of flickering with it.
/// </summary>
internal sealed class SpriteDrawer
{
    /// <summary>World units a sprite is pulled towards the camera: far below a pixel at the game's camera distance.</summary>
    private const float DepthNudge = 0.02f;

    /// <summary>Faces lie a little nearer than edge bands, so a face always wins over a band at the same place.</summary>
    private const float FaceNudge = DepthNudge * 1.5f;

    private static readonly IComparer<SpriteRenderer> BySortingOrder = Comparer<SpriteRenderer>.Create(
        static (a, b) => a.sortingOrder != b.sortingOrder ? a.sortingOrder.CompareTo(b.sortingOrder) : a.creationId.CompareTo(b.creationId));

    private readonly ShapeTessellator _shapes = new();
    private readonly List<SpriteRenderer> _order = new();

    public void Draw(RenderWorld world, Vector3 eye)
    {
        _order.Clear();
        var all = world.spriteRenderers;
        for (int i = 0; i < all.Count; i++)
            if (all[i].isActiveAndEnabled && all[i].sprite is not null) _order.Add(all[i]);
        _order.Sort(BySortingOrder);
        foreach (var s in _order)
            if (s.sprite!.edgeWidth > 0 && s.drawMode == SpriteDrawMode.Simple) DrawEdge(s, eye);
        foreach (var s in _order) DrawSprite(s, eye);
        DrawConfetti(world, eye);
    }

    /// <summary>The whole rectangle in the edge colour; the face drawn later over its middle leaves the bands.</summary>
    private void DrawEdge(SpriteRenderer s, Vector3 eye)
    {
        var sprite = s.sprite!;
        var model = RenderSpace.Model(s.drawMatrix);
        _shapes.Build(SpriteShape.Rectangle, null, s.size.X * sprite.unitSize, s.size.Y * sprite.unitSize);
        var edge = sprite.edgeColor;
        Emit(model, Vector2.Zero, new Color(edge.r, edge.g, edge.b, edge.a * s.color.a), eye, DepthNudge);
    }

    private void DrawSprite(SpriteRenderer s, Vector3 eye)
    {
        var sprite = s.sprite!;
        var world = s.drawMatrix;
        var model = RenderSpace.Model(world);
        float unit = sprite.unitSize;
        float height = s.size.Y * unit;
        if (s.drawMode == SpriteDrawMode.Simple)
        {
            float faceWidth = s.size.X * unit;
            if (sprite.edgeWidth > 0)
            {
                // The bands run along the long sides as drawn (the object's scale included): the face keeps its length
                // and gives up width.
                float scaleX = new Vector3(world.M11, world.M12, world.M13).Length();
                float scaleY = new Vector3(world.M21, world.M22, world.M23).Length();
                float drawnX = MathF.Abs(faceWidth) * scaleX, drawnY = MathF.Abs(height) * scaleY;
                float band = sprite.edgeWidth * MathF.Min(drawnX, drawnY);
                if (drawnX >= drawnY && scaleY > 0) height -= 2 * band / scaleY * MathF.Sign(height);
                else if (scaleX > 0) faceWidth -= 2 * band / scaleX * MathF.Sign(faceWidth);
            }
            _shapes.Build(sprite.shape, sprite, faceWidth, height);
            Emit(model, Vector2.Zero, s.color, eye, FaceNudge);
            return;
        }
        // Tiled: one tile per sprite unit along x, the last one cut at the drawn width.
        float width = s.size.X * unit;
        int tiles = (int)MathF.Ceiling(s.size.X - 1e-4f);
        for (int i = 0; i < tiles; i++)
        {
            float left = (-width / 2) + (i * unit);
            float part = MathF.Min(1f, s.size.X - i);
            _shapes.Build(sprite.shape, sprite, unit, height, part < 1f ? ImageFillMode.Horizontal : ImageFillMode.None, part);
            Emit(model, new Vector2(left + (unit / 2), 0), s.color, eye, DepthNudge);
        }
    }

    private void DrawConfetti(RenderWorld world, Vector3 eye)
    {
        var effects = world.particleEffects;
        for (int e = 0; e < effects.Count; e++)
        {
            var fx = effects[e];
            if (fx.look != ParticleLook.Quads || !fx.isActiveAndEnabled) continue;
            foreach (ref readonly var p in fx.particles)
            {
                if (!p.alive) continue;
                _shapes.Build(SpriteShape.Rectangle, null, 1, 1);
                Emit(RenderSpace.Model(SceneRenderer.ParticleMatrix(fx, p)), Vector2.Zero, SceneRenderer.ParticleColor(fx, p), eye, DepthNudge);
            }
        }
    }

    private void Emit(in Matrix4x4 model, Vector2 offset, Color color, Vector3 eye, float nudge)
    {
        var tris = _shapes.triangles;
        if (tris.Count == 0) return;
        Rlgl.CheckRenderBatchLimit(tris.Count);
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(ToByte(color.r), ToByte(color.g), ToByte(color.b), ToByte(color.a));
        for (int i = 0; i < tris.Count; i++)
        {
            var local = tris[i] + offset;
            var p = Vector3.Transform(new Vector3(local.X, local.Y, 0), model);
            var toEye = eye - p;
            float len = toEye.Length();
            if (len > 1e-4f) p += toEye * (nudge / len);
            Rlgl.Vertex3f(p.X, p.Y, p.Z);
        }
        Rlgl.End();
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}

/*
 * Turns the active canvases' visible graphics into Raylib draw calls. Draw scales each element's
 * rectangle to pixels, still measured from the bottom left, and passes it to DrawImage or
 * DrawText, which flip y by subtracting from the screen height. Images become triangles from a
 * shared tessellator and text goes through the font set. The graphics list and the tessellator are
 * reused, so their contents count only for the canvas or image in hand.
 */
using System.Numerics;
using Blokvane.Engine.Rendering;
using Blokvane.Engine.UI;
using DrawMode = Raylib_cs.DrawMode;
using Rlgl = Raylib_cs.Rlgl;

namespace Blokvane.Engine.Raylib;

/// <summary>
/// Draws the canvases over the scene, in sorting order, each element in hierarchy order (later on top). Canvas units
/// become pixels through the canvas's scale factor, and the engine's bottom-left origin becomes Raylib's top-left.
/// </summary>
internal sealed class UiRenderer(FontSet fonts)
{
    private readonly List<Graphic> _graphics = new();
    private readonly ShapeTessellator _shapes = new();

    public void Draw(Runtime runtime)
    {
        float screenHeight = runtime.screenHeight;
        // Batched vertices are drawn with the state in force at the flush, so what is already
        // queued must go out before depth test and culling change.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        // The y flip in DrawImage mirrors the triangles and so reverses their winding; with
        // culling off that does not matter.
        Rlgl.DisableBackfaceCulling();
        var canvases = runtime.Ui.canvases;
        for (int c = 0; c < canvases.Count; c++)
        {
            var canvas = canvases[c];
            if (!canvas.isActiveAndEnabled) continue;
            float scale = canvas.scaleFactor;
            _graphics.Clear();
            canvas.sceneObject.CollectInChildren(_graphics, includeInactive: false);
            foreach (var g in _graphics)
            {
                if (!g.isActiveAndEnabled || g.color.a <= 0) continue;
                var rt = g.rectTransform;
                if (rt is null) continue;
                var r = rt.canvasRect;
                var rect = new UiRect(r.x * scale, r.y * scale, r.width * scale, r.height * scale);
                // The rectangle carries no font size, so text also needs its own vertical canvas
                // scale.
                if (g is UI.Image image) DrawImage(image, rect, screenHeight);
                else if (g is Text text) DrawText(text, rect, scale * rt.canvasScale.Y, screenHeight);
            }
        }
        // The batch's draw call is the driver's time (its first one compiles the textured shader).
        runtime.frameTimer.BeginDriverWait();
        Rlgl.DrawRenderBatchActive();
        runtime.frameTimer.EndDriverWait();
        Rlgl.EnableBackfaceCulling();
    }

    private void DrawImage(UI.Image image, UiRect rect, float screenHeight)
    {
        var fill = image.fillMethod switch
        {
            ImageFill.Horizontal => ImageFillMode.Horizontal,
            ImageFill.Radial360 => ImageFillMode.Radial,
            _ => ImageFillMode.None,
        };
        _shapes.Build(image.sprite?.shape ?? SpriteShape.Rectangle, image.sprite, rect.width, rect.height, fill, image.fillAmount);
        var tris = _shapes.triangles;
        if (tris.Count == 0) return;
        var c = image.color;
        var centre = rect.center;
        // Makes room for the vertices, flushing a full batch, and so has to come before Begin.
        Rlgl.CheckRenderBatchLimit(tris.Count);
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a));
        // Vertices are offsets from the centre, y up: at screen height 1000, centre 200 and offset
        // 50 give 750.
        foreach (var v in tris) Rlgl.Vertex2f(centre.X + v.X, screenHeight - (centre.Y + v.Y));
        Rlgl.End();
    }

    private void DrawText(Text text, UiRect rect, float scale, float screenHeight)
    {
        var s = text.text;
        if (string.IsNullOrEmpty(s)) return;
        var font = fonts.For(text.bold);
        float px = text.fontSize * scale;
        if (px < 1) return;
        // A trailing newline counts as one more, empty line. Two 20-pixel lines in a 100-pixel
        // rectangle start 30 below its top; text taller than the rectangle overhangs both ends
        // equally.
        int lines = 1;
        foreach (char ch in s) if (ch == '\n') lines++;
        // Lines sit centred in the rectangle, top-down in Raylib's coordinates.
        float top = screenHeight - rect.yMax + ((rect.height - (lines * px)) / 2);
        var c = text.color;
        var tint = new Raylib_cs.Color(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a));
        var rest = s.AsSpan();
        for (int line = 0; line < lines; line++)
        {
            int nl = rest.IndexOf('\n');
            var part = nl >= 0 ? rest[..nl] : rest;
            rest = nl >= 0 ? rest[(nl + 1)..] : [];
            float width = fonts.MeasureLine(font, part, px);
            float x = text.alignment switch
            {
                TextAlign.Left => rect.x,
                TextAlign.Right => rect.xMax - width,
                _ => rect.x + ((rect.width - width) / 2),
            };
            fonts.DrawLine(font, part, new Vector2(x, top + (line * px)), px, tint);
        }
    }

    /// <summary>
    /// Clamps before the cast, since 1.2 gives 306, which would wrap to 50 as a byte.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}

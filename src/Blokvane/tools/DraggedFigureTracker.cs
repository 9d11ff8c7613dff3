namespace Tarn;

/// <summary>
/// What the frame log follows in the game: where on the screen the board's figure was drawn (its root, in pixels) in
/// each presented frame, camera and all, so a tool that drags it with real pointer events can tell in which frame the
/// figure answered and how evenly it moved on the screen.
/// </summary>
internal sealed class DraggedFigureTracker(Runtime runtime)
{
    /// <summary>Frames between looks for the controller while there is none (the splash, a scene load).</summary>
    private const int LookEvery = 30;

    private TouchController? _controller;
    private int _wait;

    public Vector2? Read()
    {
        if (_controller is null || _controller.isDestroyed)
        {
            _controller = null;
            if (--_wait > 0) return null;
            _wait = LookEvery;
            _controller = runtime.FindObjectOfType<TouchController>();
        }
        if (_controller?.rb is not { } body) return null;
        if (runtime.Render.mainCamera is not { } camera) return null;
        var p = camera.WorldToScreenPoint(body.drawPosition);
        return new Vector2(p.X, p.Y);
    }
}

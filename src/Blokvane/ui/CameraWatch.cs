namespace Tarn;

/// <summary>
/// Tells whether the play camera or the screen changed since the last look, and for how long they have stood still:
/// what is laid over the board waits for the camera to settle (a new level is built while the finished picture still
/// swings back into view), and follows it when the window changes.
/// </summary>
public sealed class CameraWatch
{
    private Vector3 _position;
    private Quaternion _rotation;
    private Vector2 _screen;

    /// <summary>Real seconds the camera and the screen have stood still, counted by <see cref="Look"/>.</summary>
    public float stillFor { get; private set; }

    /// <summary>Starts counting the stillness afresh from this look.</summary>
    public void Restart(Runtime runtime, CameraController? camCont)
    {
        Look(runtime, camCont);
        stillFor = 0;
    }

    /// <summary>Looks once a frame: true when something moved since the last look.</summary>
    public bool Look(Runtime runtime, CameraController? camCont)
    {
        var cam = camCont?.mainCam;
        if (cam is null) return false;
        var screen = new Vector2(runtime.screenWidth, runtime.screenHeight);
        var t = cam.transform;
        bool moved = t.position != _position || t.rotation != _rotation || screen != _screen;
        _position = t.position;
        _rotation = t.rotation;
        _screen = screen;
        stillFor = moved ? 0 : stillFor + runtime.Time.unscaledDeltaTime;
        return moved;
    }
}

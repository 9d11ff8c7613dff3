namespace Tarn;

/// <summary>
/// On the tutorial's first-touch panel, a drawn hand shows the drag: it presses on the figure, slides it the way the
/// board asks (see <see cref="TutorialDrag"/>), easing in and out, lets go and starts again. It goes with the first
/// touch, since it lives on the first-touch panel.
/// </summary>
public sealed class DragHand : Component
{
    /// <summary>Seconds of one loop: the hand comes, presses, slides, lets go, goes and rests.</summary>
    public const float Period = 2.4f;

    public const float AppearTime = 0.25f;
    public const float PressTime = 0.15f;
    public const float SlideTime = 1.2f;
    public const float ReleaseTime = 0.15f;
    public const float VanishTime = 0.2f;

    /// <summary>The hand's size while it presses, as a finger pushed onto the glass looks smaller.</summary>
    public const float PressedSize = 0.88f;

    /// <summary>The hand, anchored at the canvas's bottom left and placed by its fingertip.</summary>
    public RectTransform? hand;

    /// <summary>The ring under the fingertip while it presses.</summary>
    public Image? touchRing;

    public CameraController? camCont;

    private enum Phase { Waiting, Settling, Shown, Idle }

    private Phase _phase = Phase.Waiting;
    private readonly CameraWatch _camera = new();
    private readonly BoardWatch _board = new();
    private Vector3 _fromWorld;
    private Vector3 _moveWorld;
    private float _time;

    /// <summary>Where the slide starts and ends on the canvas.</summary>
    public Vector2 from { get; private set; }

    public Vector2 to { get; private set; }

    /// <summary>The board's move the hand shows, in world units.</summary>
    public Vector3 move => _moveWorld;

    public bool showing => _phase == Phase.Shown && hand is { sceneObject.activeInHierarchy: true };

    /// <summary>The fingertip's point on the canvas now.</summary>
    public Vector2 fingertip => hand?.anchoredPosition ?? Vector2.Zero;

    /// <summary>The hand's size now, 0 (gone) to 1: it grows from and shrinks to its fingertip, so it never shows half see-through.</summary>
    public float size { get; private set; }

    protected override void OnEnable()
    {
        _phase = Phase.Waiting;
        hand?.sceneObject.SetActive(false);
    }

    protected override void OnDisable() => _phase = Phase.Idle;

    protected override void Update()
    {
        if (_phase != Phase.Waiting && _board.Changed())
        {
            hand?.sceneObject.SetActive(false);
            _phase = Phase.Waiting;
        }
        switch (_phase)
        {
            case Phase.Waiting:
                if (GameManager.instance is not { runState: RunState.WaitingForFirstTouch } || GameManager.IsAnimatingNextLevel) return;
                _board.Remember();
                if (GameManager.Level != -1)
                {
                    _phase = Phase.Idle;
                    return;
                }
                (_fromWorld, _moveWorld) = TutorialDrag.Plan(LevelGenerator.friends, LevelGenerator.enemies, LevelGenerator.destructors);
                _camera.Restart(runtime, camCont);
                _phase = Phase.Settling;
                return;
            case Phase.Settling:
                _camera.Look(runtime, camCont);
                if (_camera.stillFor < MachineIntro.SettleTime) return;
                Place();
                _time = 0;
                hand?.sceneObject.SetActive(true);
                Animate();
                _phase = Phase.Shown;
                return;
            case Phase.Shown:
                if (_camera.Look(runtime, camCont)) Place();
                _time = (_time + runtime.Time.deltaTime) % Period;
                Animate();
                return;
        }
    }

    /// <summary>The slide's two ends on the canvas, where the camera shows them now.</summary>
    private void Place()
    {
        var cam = camCont?.mainCam;
        var canvas = sceneObject.GetComponentInParent<Canvas>();
        if (cam is null || canvas is null || canvas.scaleFactor <= 0) return;
        float scale = canvas.scaleFactor;
        from = CanvasBounds.Point(cam, scale, _fromWorld);
        to = CanvasBounds.Point(cam, scale, _fromWorld + _moveWorld);
    }

    /// <summary>The hand at this point of its loop.</summary>
    private void Animate()
    {
        float t = _time;
        float grow, ring;
        Vector2 at = from;
        if ((t -= AppearTime) < 0)
        {
            grow = Ease(1 + (t / AppearTime));
            ring = 0;
        }
        else if ((t -= PressTime) < 0)
        {
            float u = 1 + (t / PressTime);
            grow = 1 - ((1 - PressedSize) * Ease(u));
            ring = u;
        }
        else if ((t -= SlideTime) < 0)
        {
            at = Vector2.Lerp(from, to, Ease(1 + (t / SlideTime)));
            grow = PressedSize;
            ring = 1;
        }
        else if ((t -= ReleaseTime) < 0)
        {
            float u = 1 + (t / ReleaseTime);
            at = to;
            grow = PressedSize + ((1 - PressedSize) * Ease(u));
            ring = 1 - u;
        }
        else if ((t -= VanishTime) < 0)
        {
            at = to;
            grow = 1 - Ease(1 + (t / VanishTime));
            ring = 0;
        }
        else
        {
            grow = 0;
            ring = 0;
        }
        size = grow;
        if (hand is not null)
        {
            hand.anchoredPosition = at;
            hand.transform.localScale = new Vector3(grow, grow, 1);
        }
        if (touchRing is not null) touchRing.color = touchRing.color.WithAlpha(ring * 0.9f);
    }

    /// <summary>Slow at both ends, quick in the middle.</summary>
    private static float Ease(float u) => u * u * (3 - (2 * u));
}

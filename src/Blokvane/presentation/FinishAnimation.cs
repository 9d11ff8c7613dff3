using System.Collections;

namespace Tarn;

/// <summary>
/// Presents a finished level: the picture flies to the presentation spot and tilts towards the camera, the camera
/// pitches up, the light turns, and the picture rocks until the player moves on. Closing flies it back, tipping it
/// over until it stands edge-on to the camera, where the next level's picture takes its place and tips back down,
/// and returns camera and light to the poses they had when the scene started. With reduced motion both ways are cuts.
/// </summary>
/// <remarks>
/// The way back once flipped the picture over a full turn and more in 0.7 s. However it was paced, a picture of bands
/// of colour turning over sweeps those bands across every pixel under it many times a second, and the flip flashed over
/// half of the view; the tip to edge-on and back hides the change of picture as well, with a quarter of the turning.
/// </remarks>
public sealed class FinishAnimation : Component
{
    /// <summary>Where the finished picture is shown; the camera at pitch 40 looks straight at it.</summary>
    public static readonly Vector3 PresentationSpot = new(0, 43.6f, 30);

    public const float TiltPitch = -70f;
    public const float PresentPitch = 40f;
    public const float RestPitch = 60f;
    public const float SwingRange = 10f;
    public const float SwingSpeed = 10f;

    /// <summary>How long the way there takes; the action handed to <see cref="StartAnimation"/> runs then.</summary>
    public const float PresentSeconds = 1f;

    /// <summary>When, into the way back, the next level takes over (the picture stands edge-on to the camera).</summary>
    public const float HalfWayBack = 0.35f;

    /// <summary>
    /// How far the way back tips the picture over: at this pitch, half-way back, it stands edge-on to the camera coming
    /// down, so the change of picture is not seen.
    /// </summary>
    public const float HandOverPitch = 46f;

    /// <summary>The light's pitch and yaw while the picture is shown.</summary>
    private const float PresentLightPitch = 124f;

    private const float PresentLightYaw = -132f;

    public RectTransform? myPosition;
    public Transform? cameraTransform;
    public Transform? lightTransform;
    public TaskHandle? swingRoutine;
    public Vector3 initialPosition;
    public Quaternion initialRotation = Quaternion.Identity;
    public Quaternion initialCameraRotation = Quaternion.Identity;
    public Quaternion initialLightRotation = Quaternion.Identity;
    public Action? target_action;

    /// <summary>Stands in for the picture on a boss level's finish, which has none.</summary>
    public BossMedal? bossMedal;

    // High in the air and tilted, the picture's shadow would lie on the road as a dark slab; it casts none while shown.
    private readonly List<MeshRenderer> _shadowless = new();

    // The cubes whose seams are closed while the picture flies (see CloseSeams).
    private readonly List<Transform> _seamless = new();

    // Stopped half-way (the picture switched off), the way back would leave pooled blocks without shadows or gaps.
    protected override void OnDisable()
    {
        RestoreShadows();
        OpenSeams();
    }

    protected override void Start()
    {
        initialPosition = transform.position;
        initialRotation = transform.rotation;
        if (cameraTransform is not null) initialCameraRotation = cameraTransform.rotation;
        if (lightTransform is not null) initialLightRotation = lightTransform.rotation;
    }

    /// <summary>Plays the way to the presentation; action runs when the camera has pitched up, 1 s later.</summary>
    public void StartAnimation(Action? action)
    {
        bossMedal?.Present();
        HideShadows();
        if (ReducedMotion.on)
        {
            StartTask(PresentByCut(action));
            return;
        }
        CloseSeams();
        StartTask(PartOne());
        StartTask(PartOnePointTwo());
        StartTask(CameraAnimation(action));
        StartTask(LightAnimation());
    }

    /// <summary>Plays the way back; targetAction runs half-way through the flip.</summary>
    public void Close(Action? targetAction)
    {
        target_action = targetAction;
        if (swingRoutine is not null) StopTask(swingRoutine);
        if (ReducedMotion.on)
        {
            StartTask(PutAwayByCut());
            return;
        }
        CloseSeams();
        StartTask(PartOne_R());
        StartTask(PartOnePointTwo_R());
        StartTask(CameraAnimation_R());
        StartTask(LightAnimation_R());
    }

    /// <summary>
    /// With reduced motion the view cuts to the picture at once, camera and light already turned, and the picture
    /// holds still; the action runs when it would after the flight.
    /// </summary>
    private IEnumerator PresentByCut(Action? action)
    {
        LogCentre();
        transform.position = PresentationSpot;
        transform.rotation = Rotation.Euler(TiltPitch, 0, 0);
        if (cameraTransform is not null)
        {
            var e = cameraTransform.eulerAngles;
            cameraTransform.rotation = Rotation.Euler(PresentPitch, e.Y, e.Z);
        }
        if (lightTransform is not null) lightTransform.rotation = Rotation.Euler(PresentLightPitch, PresentLightYaw, lightTransform.eulerAngles.Z);
        return Timed(PresentSeconds, _ => { }, action, extraFrame: false);
    }

    /// <summary>
    /// With reduced motion the picture stays while the panel goes, then the view cuts back to the board, where the
    /// next level takes over at the moment the flight would have handed over.
    /// </summary>
    private IEnumerator PutAwayByCut() => Timed(HalfWayBack, _ => { }, () =>
    {
        transform.position = initialPosition;
        transform.rotation = initialRotation;
        if (cameraTransform is not null) cameraTransform.rotation = initialCameraRotation;
        if (lightTransform is not null) lightTransform.rotation = initialLightRotation;
        RestoreShadows();
        target_action?.Invoke();
        bossMedal?.Hide();
    }, extraFrame: false);

    public Vector3 InspectCenter()
    {
        var corners = GetWorldCorners();
        return (corners[0] + corners[1] + corners[2] + corners[3]) / 4f;
    }

    public Vector3[] GetWorldCorners()
    {
        var corners = new Vector3[4];
        myPosition?.GetWorldCorners(corners);
        return corners;
    }

    /// <summary>
    /// The pattern of every timed part: each frame adds the game delta and applies the clamped fraction; the first step
    /// at or past the duration applies the exact end, runs onEnd, and — when asked — waits one more frame before
    /// afterFrame.
    /// </summary>
    private IEnumerator Timed(float duration, Action<float> apply, Action? onEnd, bool extraFrame, Action? afterFrame = null)
    {
        float elapsed = 0;
        while (elapsed < duration)
        {
            elapsed += runtime.Time.deltaTime;
            apply(Math.Clamp(elapsed / duration, 0, 1));
            yield return null;
        }
        apply(1);
        onEnd?.Invoke();
        if (!extraFrame) yield break;
        yield return null;
        afterFrame?.Invoke();
    }

    private void LogCentre() => runtime.Log.Info("Center - " + InspectCenter());

    public IEnumerator PartOne()
    {
        var start = transform.position;
        LogCentre();
        return Timed(PresentSeconds, f => transform.position = Vector3.Lerp(start, PresentationSpot, f), null, extraFrame: true);
    }

    public IEnumerator PartOnePointTwo()
    {
        var q = transform.rotation;
        // Yaw and roll come from the start rotation's quaternion components, which stay near zero for a flat picture.
        float yaw = q.Y, roll = q.Z;
        return Timed(PresentSeconds, f => transform.rotation = Rotation.Euler(TiltPitch * f, yaw, roll),
            () =>
            {
                // The slow swing carries the gaps between cubes too slowly to flicker.
                OpenSeams();
                swingRoutine = StartTask(StartSwing());
            }, extraFrame: false);
    }

    public IEnumerator CameraAnimation(Action? action)
    {
        if (cameraTransform is null) yield break;
        var e = cameraTransform.eulerAngles;
        yield return Timed(PresentSeconds, f => cameraTransform.rotation = Rotation.Euler(RestPitch + ((PresentPitch - RestPitch) * f), e.Y, e.Z),
            action, extraFrame: false);
    }

    public IEnumerator LightAnimation()
    {
        if (lightTransform is null) yield break;
        var e = lightTransform.eulerAngles;
        yield return Timed(PresentSeconds, f => lightTransform.rotation = Rotation.Euler(
            e.X + ((PresentLightPitch - e.X) * f), e.Y + ((PresentLightYaw - e.Y) * f), e.Z), null, extraFrame: false);
    }

    /// <summary>Rocks the picture between −10 and +10 degrees of roll until stopped.</summary>
    public IEnumerator StartSwing()
    {
        float roll = transform.rotation.Z;
        float direction = 1;
        while (true)
        {
            roll += SwingSpeed * runtime.Time.deltaTime * direction;
            transform.rotation = Rotation.Euler(TiltPitch, 0, roll);
            if (direction > 0 && roll > SwingRange) direction = -1;
            else if (direction < 0 && roll < -SwingRange) direction = 1;
            yield return null;
        }
    }

    public IEnumerator PartOne_R()
    {
        var start = transform.position;
        LogCentre();
        return Timed(0.75f, f => transform.position = Vector3.Lerp(start, initialPosition, f), null, extraFrame: true);
    }

    private IEnumerator Turn(Transform t, Quaternion to, float duration, Action? onEnd, bool extraFrame, Action? afterFrame)
    {
        var from = t.rotation;
        return Timed(duration, f => t.rotation = Rotation.Lerp(from, to, f), onEnd, extraFrame, afterFrame);
    }

    /// <summary>
    /// Tips the picture over until it stands edge-on to the camera coming back down, where the next level's picture
    /// takes its place unseen.
    /// </summary>
    public IEnumerator PartOnePointTwo_R() =>
        Turn(transform, Rotation.Euler(HandOverPitch, 11, 3), HalfWayBack, () =>
        {
            // The next level takes these blocks back into the pool: they leave with their shadows and seams.
            RestoreShadows();
            OpenSeams();
            target_action?.Invoke();
            bossMedal?.Hide();
            // The next level's picture turns with the rest of the way down, shown as the finished one was.
            HideShadows();
            CloseSeams();
        }, true, () => StartTask(PartOnePointThree_R()));

    /// <summary>Tips the next level's picture back down into its resting place.</summary>
    public IEnumerator PartOnePointThree_R() => Turn(transform, initialRotation, HalfWayBack, () =>
    {
        RestoreShadows();
        OpenSeams();
    }, true, null);

    public IEnumerator CameraAnimation_R()
    {
        if (cameraTransform is null) return Empty();
        return Turn(cameraTransform, initialCameraRotation, 0.75f, null, true, null);
    }

    public IEnumerator LightAnimation_R()
    {
        if (lightTransform is null) return Empty();
        return Turn(lightTransform, initialLightRotation, 0.75f, null, true, null);
    }

    private void HideShadows()
    {
        RestoreShadows();
        foreach (var r in GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            if (!r.castShadows) continue;
            r.castShadows = false;
            _shadowless.Add(r);
        }
    }

    private void RestoreShadows()
    {
        foreach (var r in _shadowless) r.castShadows = true;
        _shadowless.Clear();
    }

    /// <summary>
    /// Lets the picture's cubes fill their cells while it flies. A thin gap between cubes tells them apart; on the
    /// picture those gaps are dark lines a cell apart, and the flight carries them across the screen so fast that the
    /// whole picture flickers many times a second. Closed, only the edges between colours move.
    /// </summary>
    private void CloseSeams()
    {
        OpenSeams();
        var drawn = new Vector3(Templates.BlockVisualSize);
        foreach (var block in GetComponentsInChildren<Block>(includeInactive: true))
        {
            if (block.meshRenderer?.transform is not { } cube || cube.localScale != drawn) continue;
            cube.localScale = Vector3.One;
            _seamless.Add(cube);
        }
    }

    /// <summary>Gives the cubes their gaps back, before they leave the picture for the pool.</summary>
    private void OpenSeams()
    {
        var drawn = new Vector3(Templates.BlockVisualSize);
        foreach (var cube in _seamless) cube.localScale = drawn;
        _seamless.Clear();
    }

    private static IEnumerator Empty()
    {
        yield break;
    }
}

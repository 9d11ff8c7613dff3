using System.Collections;
using System.Numerics;
using Blokvane.Engine;
using Blokvane.Engine.Rendering;
using Blokvane.Engine.UI;

namespace Tarn;

/// <summary>
/// Presents a finished level: the picture flies to the presentation spot and tilts towards the camera, the camera
/// pitches up, the light turns, and the picture rocks until the player moves on. Closing flies it back, flipping it
/// over once, and returns camera and light to the poses they had when the scene started.
/// </summary>
public sealed class FinishAnimation : Component
{
    /// <summary>Where the finished picture is shown; the camera at pitch 40 looks straight at it.</summary>
    public static readonly Vector3 PresentationSpot = new(0, 43.6f, 30);

    public const float TiltPitch = -70f;
    public const float PresentPitch = 40f;
    public const float RestPitch = 60f;
    public const float SwingRange = 10f;
    public const float SwingSpeed = 10f;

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
        StartTask(PartOne());
        StartTask(PartOnePointTwo());
        StartTask(CameraAnimation(action));
        StartTask(LightAnimation());
    }

    /// <summary>Plays the way back; targetAction runs half-way through the flip.</summary>
    public void Close(Action? targetAction)
    {
        target_action = targetAction;
        StartTask(PartOne_R());
        StartTask(PartOnePointTwo_R());
        StartTask(CameraAnimation_R());
        StartTask(LightAnimation_R());
        if (swingRoutine is not null) StopTask(swingRoutine);
    }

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
        return Timed(1f, f => transform.position = Vector3.Lerp(start, PresentationSpot, f), null, extraFrame: true);
    }

    public IEnumerator PartOnePointTwo()
    {
        var q = transform.rotation;
        // Yaw and roll come from the start rotation's quaternion components, which stay near zero for a flat picture.
        float yaw = q.Y, roll = q.Z;
        return Timed(1f, f => transform.rotation = Rotation.Euler(TiltPitch * f, yaw, roll),
            () => swingRoutine = StartTask(StartSwing()), extraFrame: false);
    }

    public IEnumerator CameraAnimation(Action? action)
    {
        if (cameraTransform is null) yield break;
        var e = cameraTransform.eulerAngles;
        yield return Timed(1f, f => cameraTransform.rotation = Rotation.Euler(RestPitch + ((PresentPitch - RestPitch) * f), e.Y, e.Z),
            action, extraFrame: false);
    }

    public IEnumerator LightAnimation()
    {
        if (lightTransform is null) yield break;
        var e = lightTransform.eulerAngles;
        yield return Timed(1f, f => lightTransform.rotation = Rotation.Euler(
            e.X + ((124f - e.X) * f), e.Y + ((-132f - e.Y) * f), e.Z), null, extraFrame: false);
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

    public IEnumerator PartOnePointTwo_R() =>
        Turn(transform, Rotation.Euler(30, 11, 3), 0.175f, null, true, () => StartTask(PartOnePointThree_R()));

    public IEnumerator PartOnePointThree_R() =>
        Turn(transform, Rotation.Euler(10, 180, 180), 0.175f, () =>
        {
            // The next level takes these blocks back into the pool: they leave with their shadows on.
            RestoreShadows();
            target_action?.Invoke();
            bossMedal?.Hide();
        }, true, () => StartTask(PartOnePointFour_R()));

    public IEnumerator PartOnePointFour_R() =>
        Turn(transform, Rotation.Euler(250, 0, 0), 0.175f, () => StartTask(PartOnePointFive_R()), true, null);

    public IEnumerator PartOnePointFive_R() => Turn(transform, initialRotation, 0.175f, null, true, null);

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

    private static IEnumerator Empty()
    {
        yield break;
    }
}

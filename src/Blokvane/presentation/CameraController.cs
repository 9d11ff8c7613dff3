namespace Tarn;

/// <summary>
/// Fits the camera to the screen, finds the lowest visible platform point and owns the failure flash. The scene is laid
/// out for a 9:16 portrait screen with a banner strip along the bottom; the fitting keeps the strip out of the picture
/// and pulls the camera back on narrower screens so the board's width still fits.
/// </summary>
public sealed partial class CameraController : Component
{
    /// <summary>9:16, the screen shape the scene is laid out for (width ÷ height).</summary>
    public const float ReferenceAspect = 0.5625f;

    /// <summary>Below this aspect the camera is moved.</summary>
    public const float FittingThreshold = 0.57f;

    private const float DistanceExponent = 0.4f;
    private const float VerticalShiftFactor = 10f;

    /// <summary>Dots per inch of one density unit.</summary>
    private const float DensityBase = 160f;

    /// <summary>Screens taller than this many density units get the tall banner.</summary>
    private const float TallScreenLimit = 400f;

    private const float TallBannerHeight = 55f;
    private const float ShortBannerHeight = 32f;

    /// <summary>What a desktop display without a reported size is taken to have.</summary>
    private const float DefaultDpi = 96f;

    private static readonly Color FlashTargetColor = new(0.6f, 0.6f, 0.6f, 0f);
    private static readonly Color FlashRestColor = new(1f, 1f, 1f, 0.8f);

    /// <summary>With reduced motion a failure tints the screen a little and the tint fades this many times slower.</summary>
    public static readonly Color SoftTintColor = new(1f, 0.5f, 0.45f, 0.25f);

    public const float SoftTintSlowing = 3f;

    public Camera? mainCam;

    /// <summary>The full-screen flash image, inactive except during a flash.</summary>
    public Image? fullscreenFlash;

    /// <summary>World z of the lowest visible point of the platform.</summary>
    public float camBottom;

    /// <summary>The camera object's world position as placed in the scene.</summary>
    public Vector3 initPos;

    /// <summary>Where the camera stands while the rig rests, as fitted to the window.</summary>
    private Vector3 _restPosition;

    private int _fittedWidth;
    private int _fittedHeight;
    private bool _bottomFound;
    private bool _bottomStale;

    // The rig's pose when the scene started: the fitting is worked out for the camera at rest, and written as an offset
    // on the rig, so a refit while the rig is pitched up for the finished picture still lands right.
    private Transform? _rig;
    private Vector3 _rigRestPosition;
    private Quaternion _rigRestRotation = Quaternion.Identity;

    protected override void Awake()
    {
        initPos = transform.position;
        _restPosition = initPos;
        _rig = transform.parent;
        if (_rig is not null)
        {
            _rigRestPosition = _rig.position;
            _rigRestRotation = _rig.rotation;
        }
        _placedAt = _rig is null ? transform.position : transform.localPosition;
        SetCamera();
    }

    protected override void Start()
    {
        // The platform may have been built after the camera; its collider takes part in ray casts only once enabled.
        if (!_bottomFound) FindAndSetBottomPoint();
    }

    protected override void Update()
    {
        // A phone screen keeps its size; a desktop window can be resized at any time.
        if (runtime.screenWidth != _fittedWidth || runtime.screenHeight != _fittedHeight) Refit();
        else if (_bottomStale && RigAtRest())
        {
            FindAndSetBottomPoint();
            GameManager.instance?.touchCont?.OnCameraRefitted(this);
        }
        FollowFigure(runtime.Time.deltaTime);
    }

    /// <summary>Fits the viewport and camera position to the screen and finds the platform's lowest visible point.</summary>
    public void SetCamera()
    {
        _fittedWidth = runtime.screenWidth;
        _fittedHeight = runtime.screenHeight;
        if (mainCam is null) return;
        // The pixel height is the screen's: measured over the whole rectangle, also when refitting.
        mainCam.rect = ViewRect.Full;
        float h = bannerHeight();
        float p = mainCam.pixelHeight;
        mainCam.rect = NoAdsMode() ? ViewRect.Full : new ViewRect(0, h / p, 1, 1 - (h / p));
        _restPosition = FittedPosition(initPos, RestRotation(), mainCam.aspect);
        if (mainCam.aspect < FittingThreshold) PlaceAtRest(_restPosition);
        // The bottom point is a ray of the resting view; while the rig is pitched it waits for the rig to come back.
        if (RigAtRest()) FindAndSetBottomPoint();
        else _bottomStale = true;
    }

    /// <summary>
    /// Where the camera stands at rest for a view of aspect <paramref name="a"/>, placed at <paramref name="initPos"/>
    /// for 9:16 and turned by <paramref name="restRotation"/>: below the fitting threshold it is pulled back from the
    /// world origin, so the board's width still fits, and shifted along its up direction.
    /// </summary>
    public static Vector3 FittedPosition(Vector3 initPos, Quaternion restRotation, float a)
    {
        if (a >= FittingThreshold) return initPos;
        var restUp = Vector3.Transform(Vector3.UnitY, restRotation);
        return (initPos * MathF.Pow(ReferenceAspect / a, DistanceExponent)) + (restUp * ((a - ReferenceAspect) * VerticalShiftFactor));
    }

    /// <summary>
    /// The resting view of the game scene's camera fitted to a window of this size, worked out without a window: what
    /// the drag limits of a level are checked against before the level ships.
    /// </summary>
    public static PlayView FittedView(int width, int height, float dpi = DefaultDpi, bool noAds = false, float uiSize = 1f)
    {
        float h = BannerHeight(new Vector2(dpi, dpi), height, 0f);
        var rect = noAds ? ViewRect.Full : new ViewRect(0, h / height, 1, 1 - (h / height));
        int pixelWidth = Math.Max(1, (int)MathF.Round(width * rect.width));
        int pixelHeight = Math.Max(1, (int)MathF.Round(height * rect.height));
        var rotation = Rotation.Euler(FinishAnimation.RestPitch, 0, 0);
        var position = FittedPosition(CameraRigLayout.PlayViewPosition, rotation, (float)pixelWidth / pixelHeight);
        return new PlayView(position, rotation, CameraRigLayout.FieldOfView, width, height, rect, uiSize);
    }

    /// <summary>
    /// The views that leave the figure the least height: the smallest window the game opens, where the HUD and the
    /// banner strip take the largest share of the height, on a display of the usual desktop density and on one of
    /// twice that (whose banner strip is twice as tall), with the largest UI size (whose HUD takes the most height).
    /// Narrower windows pull the camera back and show more ground; wider ones keep the camera where it is and the same
    /// share of HUD and banner.
    /// </summary>
    public static IEnumerable<PlayView> TightestViews()
    {
        yield return FittedView(LaunchChecks.MinWindowWidth, LaunchChecks.MinWindowHeight, uiSize: UiSystem.MaxSizeFactor);
        yield return FittedView(LaunchChecks.MinWindowWidth, LaunchChecks.MinWindowHeight, 2 * DefaultDpi, uiSize: UiSystem.MaxSizeFactor);
    }

    /// <summary>The resting view as fitted to the window, or none while there is no camera.</summary>
    public PlayView? playView => mainCam is null
        ? null
        : new PlayView(_restPosition, RestRotation(), mainCam.fieldOfView, runtime.screenWidth, runtime.screenHeight, mainCam.rect, runtime.Ui.sizeFactor);

    /// <summary>Fits the camera again after the window changed size, and lets the drag controller follow.</summary>
    public void Refit()
    {
        PlaceAtRest(initPos);
        SetCamera();
        GameManager.instance?.touchCont?.OnCameraRefitted(this);
    }

    /// <summary>Puts the camera where it stands at this world position when the rig is at rest, wherever the rig is now.</summary>
    private void PlaceAtRest(Vector3 worldAtRest)
    {
        _placedAt = _rig is null ? worldAtRest : Vector3.Transform(worldAtRest - _rigRestPosition, Quaternion.Inverse(_rigRestRotation));
        ApplyFollowOffset();
    }

    private Quaternion RestRotation() => _rig is null ? transform.rotation : _rigRestRotation * transform.localRotation;

    private bool RigAtRest() => _rig is null || MathF.Abs(Quaternion.Dot(_rig.rotation, _rigRestRotation)) > 0.99999f;

    /// <summary>Height in screen pixels of the banner strip along the bottom of the screen.</summary>
    public float bannerHeight() => BannerHeight(GetDPI(), runtime.screenHeight, SafeAreaBottomInset());

    /// <summary>The banner strip's height in pixels on a screen of this density and height, above the safe-area inset.</summary>
    public static float BannerHeight(Vector2 dpi, int screenHeight, float safeAreaBottomInset)
    {
        float d = (dpi.X + dpi.Y) / 2f / DensityBase;
        float b = d * TallScreenLimit < screenHeight ? TallBannerHeight : ShortBannerHeight;
        return safeAreaBottomInset + (d * b);
    }

    /// <summary>Physical dots per inch of the display along x and y: the window backend's, else 96.</summary>
    public Vector2 GetDPI()
    {
        var reported = runtime.backend.displayDpi;
        if (reported is { } dpi && dpi.x > 0 && dpi.y > 0) return new Vector2(dpi.x, dpi.y);
        return new Vector2(DefaultDpi, DefaultDpi);
    }

    /// <summary>Sets <see cref="camBottom"/> to the z where the camera's bottom edge meets the platform, if it does.</summary>
    public void FindAndSetBottomPoint()
    {
        if (mainCam is null) return;
        var screenPoint = new Vector3(mainCam.pixelWidth * 0.5f, mainCam.rect.y * mainCam.pixelHeight, 0);
        var ray = mainCam.ScreenPointToRay(screenPoint);
        if (runtime.Physics.Raycast(ray, out var hit, float.PositiveInfinity, Layers.PLATFORM_LAYER_MASK))
        {
            camBottom = hit.point.Z;
            _bottomFound = true;
        }
        _bottomStale = false;
    }

    /// <summary>
    /// Shows the flash at its rest colour and fades it to a transparent grey over time seconds of real time; with reduced
    /// motion a soft tint fades out instead.
    /// </summary>
    public void EndGameFlash(float time)
    {
        if (fullscreenFlash is null) return;
        fullscreenFlash.sceneObject.SetActive(true);
        if (ReducedMotion.on)
        {
            fullscreenFlash.color = SoftTintColor;
            StartTask(fullscreenFlash.colorOverTimeTask(SoftTintColor.WithAlpha(0f), time * SoftTintSlowing, ResetFlashColor));
            return;
        }
        StartTask(fullscreenFlash.colorOverTimeTask(FlashTargetColor, time, ResetFlashColor));
    }

    /// <summary>Ends a flash: hides the image and puts its rest colour back for the next one.</summary>
    public void ResetFlashColor()
    {
        if (fullscreenFlash is null) return;
        fullscreenFlash.sceneObject.SetActive(false);
        fullscreenFlash.color = FlashRestColor;
    }

    /// <summary>A desktop screen has no notch or system bar reaching into the game.</summary>
    private static float SafeAreaBottomInset() => 0f;

    /// <summary>The ad controller decides whether the player bought the game free of ads.</summary>
    private static bool NoAdsMode() => AdManager.HasNoAds();
}

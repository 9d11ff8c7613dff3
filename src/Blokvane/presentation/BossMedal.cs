using System.Collections;

namespace Tarn;

/// <summary>
/// A boss level builds no picture, so its finish would present an empty frame. Instead, the defeated boss figure
/// flies onto a medal, a gold disc on a red rosette with two ribbon tails, that stands where the picture would: it is
/// raised, rocked and flown back with the picture like any finished level, and needs no words in any language.
/// </summary>
public sealed class BossMedal : Component
{
    /// <summary>How long the figure takes to fly from the board onto the medal, in game seconds.</summary>
    public const float FlightSeconds = 0.8f;

    /// <summary>How long the medal takes to grow from nothing to its size, in game seconds.</summary>
    public const float GrowSeconds = 0.6f;

    /// <summary>The figure is scaled up to fill the medal's face, but never beyond this.</summary>
    public const float MostFigureScale = 2f;

    /// <summary>Diameter of the medal's cream face; the figure's larger side fills this share of it.</summary>
    public const float FaceDiameter = 9.4f;

    private const float FigureShareOfFace = 0.68f;

    /// <summary>The figure's cubes are flattened to this share of their height, so it reads as a relief on the medal.</summary>
    private const float ReliefDepth = 0.5f;

    /// <summary>
    /// The medal stands this far up the picture's plane, so that the disc and its tails together sit around the spot
    /// the camera looks at.
    /// </summary>
    private const float Rise = 1.5f;

    /// <summary>Height of the face's top above the picture's plane: the figure's cubes stand on it.</summary>
    private const float FaceTop = -0.05f;

    /// <summary>The medal starts this small rather than at nothing, which no transform can be inverted from.</summary>
    private const float SmallestScale = 0.01f;

    private static readonly Color Gold = new(0.98f, 0.76f, 0.2f);
    private static readonly Color Cream = new(1f, 0.95f, 0.84f);
    private static readonly Color RibbonRed = new(0.84f, 0.2f, 0.27f);
    private static readonly Color TailRed = new(0.7f, 0.13f, 0.2f);

    /// <summary>The completed steps; after a boss level, the boss figure alone.</summary>
    public Transform? stepHolder;

    /// <summary>The medal's shapes, switched off except while a boss finish is shown.</summary>
    public SceneObject? medal;

    /// <summary>The figure on the medal while it is shown.</summary>
    public Transform? figure { get; private set; }

    private TaskHandle? _flight;

    /// <summary>Builds the medal under the picture, hidden, and the component that presents it.</summary>
    public static BossMedal Build(Runtime runtime, Transform picture, Transform stepHolder)
    {
        var holder = runtime.CreateObject("BossMedal", picture);
        var presenter = holder.AddComponent<BossMedal>();
        presenter.stepHolder = stepHolder;
        var medal = runtime.CreateObject("Medal", holder.transform);
        medal.transform.localPosition = new Vector3(0, 0, Rise);
        // Modelled lying in the picture's plane, facing up as its blocks do; the finish tilts it to the camera.
        Shape(runtime, medal.transform, "Rosette", new Mesh(MeshShape.ToothedDisc, 20), RibbonRed, new Vector3(0, -0.75f, 0), new Vector3(12.6f, 0.3f, 12.6f), 0);
        Shape(runtime, medal.transform, "LeftTail", Mesh.Cube, TailRed, new Vector3(-1.9f, -0.9f, -7.2f), new Vector3(2.6f, 0.2f, 6.5f), -22);
        Shape(runtime, medal.transform, "RightTail", Mesh.Cube, TailRed, new Vector3(1.9f, -0.9f, -7.2f), new Vector3(2.6f, 0.2f, 6.5f), 22);
        Shape(runtime, medal.transform, "Ring", Mesh.Cylinder, Gold, new Vector3(0, -0.45f, 0), new Vector3(11f, 0.5f, 11f), 0);
        Shape(runtime, medal.transform, "Face", Mesh.Cylinder, Cream, new Vector3(0, FaceTop - 0.25f, 0), new Vector3(FaceDiameter, 0.5f, FaceDiameter), 0);
        medal.SetActive(false);
        presenter.medal = medal;
        return presenter;
    }

    private static void Shape(Runtime runtime, Transform parent, string name, Mesh mesh, Color color, Vector3 at, Vector3 size, float yaw)
    {
        var obj = runtime.CreateObject(name, parent);
        obj.transform.localPosition = at;
        obj.transform.localRotation = Rotation.Euler(0, yaw, 0);
        obj.transform.localScale = size;
        var r = obj.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.material = new Material("medal " + name, color);
        // Raised high for the finish, a shadow would only fall on the road far below.
        r.castShadows = false;
    }

    /// <summary>Shows the medal with the boss figure flying onto it when a boss level was finished; returns whether it did.</summary>
    public bool Present()
    {
        if (stepHolder is null || medal is null || GameManager.instance?.lvlGen is not { configuredForBoss: true }) return false;
        var found = BossFigure(stepHolder);
        if (found is null) return false;
        if (_flight is not null) StopTask(_flight);
        figure = found;
        medal.transform.localScale = new Vector3(SmallestScale);
        medal.SetActive(true);
        _flight = StartTask(Fly(found));
        return true;
    }

    /// <summary>Hides the medal; the figure's blocks go back to the pool with the rest of the level.</summary>
    public void Hide()
    {
        if (_flight is not null) StopTask(_flight);
        _flight = null;
        figure = null;
        medal?.SetActive(false);
    }

    /// <summary>The last completed step that holds blocks: the figure the boss level was played for.</summary>
    private static Transform? BossFigure(Transform steps)
    {
        for (int i = steps.childCount - 1; i >= 0; i--)
        {
            var step = steps.GetChild(i);
            if (step.sceneObject.GetComponentInChildren<Block>() is not null) return step;
        }
        return null;
    }

    private IEnumerator Fly(Transform step)
    {
        var (centre, side) = Extent(step);
        float scale = MathF.Min(MostFigureScale, FaceDiameter * FigureShareOfFace / side);
        var medalTransform = medal!.transform;
        // Where the figure stands on the face, in the step holder's space: both move with the picture.
        var size = new Vector3(scale, scale * ReliefDepth, scale);
        var onFace = medalTransform.localPosition + new Vector3(0, FaceTop + (0.5f * size.Y * Templates.BlockVisualSize), 0);
        var target = stepHolder!.InverseTransformPoint(medalTransform.parent!.TransformPoint(onFace)) - (centre * scale);
        var fromPosition = step.localPosition;
        var fromRotation = step.localRotation;
        var fromScale = step.localScale;
        float elapsed = 0;
        while (elapsed < FlightSeconds)
        {
            elapsed += runtime.Time.deltaTime;
            float f = SmoothStep(Math.Clamp(elapsed / FlightSeconds, 0, 1));
            step.localPosition = Vector3.Lerp(fromPosition, target, f);
            step.localRotation = Quaternion.Slerp(fromRotation, Quaternion.Identity, f);
            step.localScale = Vector3.Lerp(fromScale, size, f);
            medalTransform.localScale = new Vector3(MathF.Max(SmallestScale, Grow(Math.Clamp(elapsed / GrowSeconds, 0, 1))));
            yield return null;
        }
        step.localPosition = target;
        step.localRotation = Quaternion.Identity;
        step.localScale = size;
        medalTransform.localScale = Vector3.One;
        _flight = null;
    }

    /// <summary>The middle of the figure's cells (x and z, in its own space) and the larger of its two sides, in cells.</summary>
    private static (Vector3 centre, float side) Extent(Transform step)
    {
        float minX = float.MaxValue, maxX = float.MinValue, minZ = float.MaxValue, maxZ = float.MinValue;
        for (int i = 0; i < step.childCount; i++)
        {
            var p = step.GetChild(i).localPosition;
            minX = MathF.Min(minX, p.X);
            maxX = MathF.Max(maxX, p.X);
            minZ = MathF.Min(minZ, p.Z);
            maxZ = MathF.Max(maxZ, p.Z);
        }
        var centre = new Vector3((minX + maxX) * 0.5f, 0, (minZ + maxZ) * 0.5f);
        return (centre, MathF.Max(maxX - minX, maxZ - minZ) + 1);
    }

    private static float SmoothStep(float t) => t * t * (3 - (2 * t));

    /// <summary>Grows past its size a little and settles back, as a badge that pops into place.</summary>
    private static float Grow(float t)
    {
        const float overshoot = 1.7f;
        float u = t - 1;
        return 1 + (u * u * (((overshoot + 1) * u) + overshoot));
    }
}

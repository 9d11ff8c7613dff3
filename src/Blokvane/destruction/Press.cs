namespace Tarn;

/// <summary>
/// A heavy block that drops onto the platform, rises back to its raised height over about 1.54 s and drops again.
/// It cuts friend blocks it touches; the cells under it are in its reach for the highlight rays.
/// </summary>
public sealed class Press : Component
{
    /// <summary>Share of the raised height regained per second.</summary>
    public const float RiseRate = 0.65f;

    /// <summary>The push that starts a drop; it acts for one physics step.</summary>
    public static readonly Vector3 DropForce = new(0, -1500, 0);

    public Transform? press;

    /// <summary>Rise progress from 0 (landed) to 1 (raised).</summary>
    public float timer = 1f;

    /// <summary>Local height when raised.</summary>
    public float initY;

    private Rigidbody? _body;

    /// <summary>
    /// False while falling. The press must hear the platform while it falls, and the engine reports trigger contacts
    /// only to enabled components, so the cycle's pause is this flag rather than the component's enabled flag.
    /// </summary>
    public bool isCycling { get; private set; } = true;

    protected override void Start()
    {
        press = transform;
        initY = press.localPosition.Y;
        _body = GetComponent<Rigidbody>();
        RegisterFootprint();
    }

    /// <summary>Adds a highlight ray over every whole cell under the destructor's scaled part.</summary>
    private void RegisterFootprint()
    {
        var scaled = press?.parent;
        var root = scaled?.parent;
        if (scaled is null || root is null) return;
        float a = root.localPosition.X, b = root.localPosition.Z;
        float hx = MathF.Abs(scaled.localScale.X) / 2f, hz = MathF.Abs(scaled.localScale.Z) / 2f;
        for (float i = MathF.Ceiling(a - hx); i <= a + hx; i++)
            for (float j = MathF.Ceiling(b - hz); j <= b + hz; j++)
                DestructorRaycaster.AddRay(i, j);
    }

    protected override void Update()
    {
        if (!isCycling || press is null) return;
        if (GameManager.IsAnimatingNextLevel)
        {
            timer = 1f;
            Drop();
            return;
        }
        if (timer < 1f)
        {
            timer += runtime.Time.deltaTime * RiseRate;
            var p = press.localPosition;
            press.localPosition = new Vector3(p.X, timer * initY, p.Z);
            return;
        }
        Drop();
    }

    private void Drop()
    {
        isCycling = false;
        if (_body is null) return;
        _body.isKinematic = false;
        _body.AddForce(DropForce, ForceMode.Force);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.sceneObject.CompareTag(Tags.Platform))
        {
            // Landed, also during the next-level animation; only the rise waits for play.
            if (_body is not null)
            {
                _body.isKinematic = true;
                // The fall's speed would otherwise carry into the next drop.
                _body.velocity = Vector3.Zero;
            }
            timer = 0f;
            if (!GameManager.IsAnimatingNextLevel) isCycling = true;
        }
        DestructorContact.Apply(other, acceptsTutorial: false);
    }
}

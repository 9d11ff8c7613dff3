namespace Tarn;

/// <summary>
/// Swings a destructor's moving part along its track: a line, an ellipse or a figure of eight. The position is a pure
/// function of the time since the start, so the motion never drifts.
/// </summary>
public sealed class CustomMotion : Component
{
    public const float DegreesToRadians = 0.017453292f;

    /// <summary>Level-table speed to world units, before rounding to whole units.</summary>
    public const float SizeFactor = 0.076f;

    /// <summary>A rounded size divided by this is the track vector, so 0.4 × the track vector is whole units.</summary>
    public const float TrackDivisor = 0.4f;

    private const float LineAmplitude = 0.4f;
    private const float LineRateFactor = 0.96f;
    private const float CurveAmplitude = 0.45f;
    private const float EightMainRateFactor = 0.5f;
    private const float EightCrossFactor = 0.09f;

    public Transform? t;

    /// <summary>Angular rate in radians per second.</summary>
    public float bmrg;

    /// <summary>Game time when the motion started.</summary>
    public float startingTime;

    public Vector3 spdVec;

    /// <summary>The track vector mirrored across the x = z diagonal and flattened.</summary>
    public Vector3 symmetricVec;

    /// <summary>The track's rest point: where the part stood when the motion started.</summary>
    public Vector3 startPos;

    /// <summary>0 line, 1 ellipse, 2 figure of eight; anything else stands still.</summary>
    public int pttrn = -1;

    protected override void Awake()
    {
        // Still until the placement has set the track and called ApplyMotion.
        enabled = false;
        t = transform;
    }

    /// <summary>Track vector from the table's directions (degrees) and speed; each component a whole multiple of 2.5.</summary>
    public void SetSpeedVector(int directionXZ, int directionY, int speed)
    {
        spdVec = SpeedVector(directionXZ, directionY, speed);
        symmetricVec = new Vector3(spdVec.Z, 0, spdVec.X);
    }

    /// <summary>The track vector for table values, rounding halves to the even neighbour.</summary>
    public static Vector3 SpeedVector(int directionXZ, int directionY, int speed)
    {
        float a = directionXZ * DegreesToRadians;
        float b = directionY * DegreesToRadians;
        float s = speed * SizeFactor;
        var v = new Vector3(MathF.Cos(a) * s * MathF.Cos(b), MathF.Sin(b) * s, MathF.Sin(a) * s * MathF.Cos(b));
        return new Vector3(MathF.Round(v.X), MathF.Round(v.Y), MathF.Round(v.Z)) / TrackDivisor;
    }

    public void SetBoomerang(int pattern, int boomerang)
    {
        pttrn = pattern;
        bmrg = boomerang / 10f;
    }

    /// <summary>Starts the motion from where the part stands now.</summary>
    public void ApplyMotion()
    {
        t ??= transform;
        startPos = t.position;
        startingTime = runtime.Time.time;
        enabled = true;
    }

    /// <summary>The full extent of the line pattern's swing.</summary>
    public Vector3 GetMotionTrackVector() => (startPos + (LineAmplitude * spdVec)) - (startPos - (LineAmplitude * spdVec));

    protected override void Update()
    {
        if (GameManager.IsAnimatingNextLevel)
        {
            enabled = false;
            return;
        }
        if (t is null) return;
        float tau = runtime.Time.time - startingTime;
        if (PatternPosition(pttrn, startPos, spdVec, symmetricVec, bmrg, tau) is { } position) t.position = position;
    }

    /// <summary>
    /// Where this motion puts the part τ seconds after its start: the same formula the frames use, so whatever is
    /// drawn from it (the track) cannot disagree with where the part goes. The rest point for a pattern that does not
    /// move.
    /// </summary>
    public Vector3 PositionAt(float tau) => PatternPosition(pttrn, startPos, spdVec, symmetricVec, bmrg, tau) ?? startPos;

    /// <summary>
    /// Seconds after which the motion repeats: a swing of the line, a lap of the ellipse, and for the figure of eight
    /// a swing of its main axis, which runs at half the rate of its cross axis. Infinite for a motion that stands
    /// still.
    /// </summary>
    public float period
    {
        get
        {
            float rate = MathF.Abs(bmrg);
            if (rate == 0) return float.PositiveInfinity;
            return pttrn switch
            {
                0 => MathF.Tau / (rate * LineRateFactor),
                1 => MathF.Tau / rate,
                2 => MathF.Tau / (rate * EightMainRateFactor),
                _ => float.PositiveInfinity,
            };
        }
    }

    /// <summary>Where the pattern puts the part τ seconds after the start, or null for a pattern that does not move.</summary>
    public static Vector3? PatternPosition(int pattern, Vector3 startPos, Vector3 spdVec, Vector3 symmetricVec, float bmrg, float tau)
    {
        switch (pattern)
        {
            case 0:
                return startPos + (spdVec * (LineAmplitude * MathF.Sin(bmrg * tau * LineRateFactor)));
            case 1:
                {
                    float theta = tau * bmrg;
                    return startPos + (CurveAmplitude * ((spdVec * MathF.Sin(theta)) - (symmetricVec * MathF.Cos(theta)) + symmetricVec));
                }
            case 2:
                return startPos + (spdVec * (CurveAmplitude * MathF.Sin(bmrg * tau * EightMainRateFactor)))
                       + (symmetricVec * (MathF.Sin(tau * bmrg) * bmrg * EightCrossFactor));
            default:
                return null;
        }
    }
}

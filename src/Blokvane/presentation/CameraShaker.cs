namespace Tarn;

/// <summary>
/// Shakes the object it sits on (the camera rig) by a decaying offset. It only ever adds and removes its own offset,
/// so the camera fitting may move the rig while a shake runs.
/// </summary>
public sealed class CameraShaker : Component, ICameraShake
{
    private readonly List<RunningShake> _shakes = new();
    private Vector3 _applied;

    /// <summary>One shake: how strong, how fast and how long, and the real time it started at.</summary>
    private readonly record struct RunningShake(float magnitude, float frequency, float duration, double startedAt);

    public int runningShakes => _shakes.Count;

    /// <summary>The offset this shaker has added to its object's position.</summary>
    public Vector3 currentOffset => _applied;

    protected override void Awake() => CameraShake.current = this;

    protected override void OnDestroy()
    {
        if (CameraShake.current == this) CameraShake.current = null;
    }

    public void Shake(ShakePreset preset)
    {
        _ = preset; // the bump is the only shape the game asks for
        // A player who asked for calmer motion gets the failure without the knock.
        if (ReducedMotion.on) return;
        // Strong enough to see at the camera's distance of about 45 units from the board, gone within 0.4 s.
        _shakes.Add(new RunningShake(0.3f, 22f, 0.4f, runtime.Time.realtimeAsDouble));
    }

    public void ClearShakes()
    {
        _shakes.Clear();
        SetOffset(Vector3.Zero);
    }

    protected override void Update()
    {
        if (_shakes.Count == 0) return;
        double now = runtime.Time.realtimeAsDouble;
        var offset = Vector3.Zero;
        for (int i = _shakes.Count - 1; i >= 0; i--)
        {
            var s = _shakes[i];
            float t = (float)(now - s.startedAt);
            if (t >= s.duration)
            {
                _shakes.RemoveAt(i);
                continue;
            }
            float fade = 1f - (t / s.duration);
            float strength = s.magnitude * fade * fade;
            float phase = t * s.frequency * MathF.Tau;
            // Unrelated rates per axis keep the knock from looking like a plain wobble along one line.
            offset += new Vector3(MathF.Sin(phase), MathF.Sin((phase * 1.37f) + 1.1f) * 0.6f, MathF.Sin((phase * 0.83f) + 2.3f)) * strength;
        }
        SetOffset(offset);
    }

    private void SetOffset(Vector3 offset)
    {
        transform.position += offset - _applied;
        _applied = offset;
    }
}

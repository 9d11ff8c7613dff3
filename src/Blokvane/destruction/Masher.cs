namespace Tarn;

/// <summary>A spiked roller in a housing spinning about x; cuts friend and tutorial blocks and keeps spinning.</summary>
public sealed class Masher : RingDestructor
{
    /// <summary>The roller is this much narrower than its housing, so its spikes stay inside it.</summary>
    public const float HousingMargin = 0.4f;

    public override Vector3 angularSpeed => new(-400, 0, 0);

    protected override bool acceptsTutorial => true;

    /// <summary>The masher keeps turning through the next-level animation.</summary>
    protected override bool stopsForNextLevel => false;

    protected override void Start()
    {
        if (ring?.parent is not { } housing) return;
        float s = housing.localScale.X;
        if (s == 0) return;
        var scale = ring.localScale;
        ring.localScale = new Vector3((s - HousingMargin) / s, scale.Y, scale.Z);
    }
}

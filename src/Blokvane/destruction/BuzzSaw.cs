namespace Tarn;

/// <summary>An upright toothed disc spinning about x; cuts friend blocks, lets tutorial blocks pass.</summary>
public sealed class BuzzSaw : RingDestructor
{
    public override Vector3 angularSpeed => new(600, 0, 0);

    protected override bool acceptsTutorial => false;
}

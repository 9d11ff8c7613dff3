namespace Tarn;

/// <summary>A flat toothed disc spinning about y; cuts friend and tutorial blocks.</summary>
public sealed class Saw : RingDestructor
{
    public override Vector3 angularSpeed => new(0, 600, 0);

    protected override bool acceptsTutorial => true;
}

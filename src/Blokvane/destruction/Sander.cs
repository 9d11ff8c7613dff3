namespace Tarn;

/// <summary>A flat abrasive pad: cuts friend blocks on contact, nothing else.</summary>
public sealed class Sander : Component
{
    protected override void OnTriggerEnter(Collider other) => DestructorContact.Apply(other, acceptsTutorial: false);
}

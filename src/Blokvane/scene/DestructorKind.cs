namespace Tarn;

/// <summary>
/// The cutting volume of a destructor, in its body's units: the size and centre of the trigger box on its cutting
/// part. The template builds its trigger from it and the reach model of the automatic player sweeps it, so the two
/// cannot drift apart.
/// </summary>
public readonly record struct CuttingVolume(Vector3 size, Vector3 centre = default)
{
    public Vector3 half => size / 2f;
}

/// <summary>
/// One kind of destructor: its number in table D, its word in a level source, its template and track, its look and
/// its cutting volume.
/// </summary>
public sealed class DestructorKind(int id, string sourceName, string templateName, DestructorLook look, CuttingVolume trigger, Action<SceneObject, DestructorKind> build)
{
    /// <summary>Field 12 of a table D cell.</summary>
    public int id { get; } = id;

    /// <summary>The word a level source uses for it ("saw", "buzzsaw", …), also field 1 of its table D cell.</summary>
    public string sourceName { get; } = sourceName;

    /// <summary>Name of the template's root object; its track is this name with "Track" added.</summary>
    public string templateName { get; } = templateName;

    public DestructorLook look { get; } = look;

    public CuttingVolume trigger { get; } = trigger;

    /// <summary>
    /// Seconds a block standing under it may wait for one cut, for a kind that drops onto the platform (a full rise
    /// and fall) rather than cutting what meets it; zero for the others.
    /// </summary>
    public float dropCycleSeconds { get; init; }

    /// <summary>A dropping kind cuts only what stands under it when it lands, never what is dragged past.</summary>
    public bool drops => dropCycleSeconds > 0f;

    /// <summary>Builds the kind's moving body as the root's first child, with its trigger and footprint.</summary>
    public ObjectTemplate Template() => new(templateName, root => build(root, this));

    public ObjectTemplate TrackTemplate() => new(templateName + "Track", root => DestructorTemplates.BuildTrack(root, look));

    public override string ToString() => sourceName;
}

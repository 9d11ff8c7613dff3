namespace Tarn;

/// <summary>
/// Every destructor kind, numbered as table D numbers them (1 saw, 2 buzz saw, 3 masher, 4 sander, 5 press). The level
/// sources, the board builder, the reach model of the automatic player and every level check read the kinds here, so
/// a new kind is one more entry.
/// </summary>
public static class DestructorKinds
{
    public const int Saw = 1;
    public const int BuzzSaw = 2;
    public const int Masher = 3;
    public const int Sander = 4;
    public const int Press = 5;

    // Every kind has a dark body, which stands out on the light road and the light backgrounds, and a light edge,
    // which stands out on the dark backgrounds of the boss levels: no one colour can do both. The hues tell the kinds
    // apart.
    private static readonly DestructorKind[] Shipped =
    [
        new(Saw, "saw", "Saw", new("saw", "#7A0F1F".ToColor(), "#FFB38A".ToColor()),
            new(new Vector3(0.9f, 1f, 0.9f)), DestructorTemplates.BuildSaw),
        new(BuzzSaw, "buzzsaw", "BuzzSaw", new("buzz saw", "#0F3F66".ToColor(), "#A8E6FF".ToColor()),
            new(new Vector3(0.35f, 1f, 0.9f)), DestructorTemplates.BuildBuzzSaw),
        new(Masher, "masher", "Masher", new("masher", "#3B5212".ToColor(), "#D6F57A".ToColor()),
            new(new Vector3(0.95f, 1f, 0.8f)), DestructorTemplates.BuildMasher),
        new(Sander, "sander", "Sander", new("sander", "#4E2270".ToColor(), "#E3C4FF".ToColor()),
            new(new Vector3(0.92f, 1f, 0.92f)), DestructorTemplates.BuildSander),
        // The press's box reaches a little below the block, so it meets the platform as the block's face lands.
        new(Press, "press", "Press", new("press", "#222228".ToColor(), "#FFD23F".ToColor()),
            new(new Vector3(0.9f, 1.2f, 0.9f), new Vector3(0, -0.1f, 0)), DestructorTemplates.BuildPress) { dropCycleSeconds = 3.2f },
    ];

    private static DestructorKind[] _all = Shipped;

    public static IReadOnlyList<DestructorKind> All => _all;

    public static int Count => _all.Length;

    /// <summary>The kind with this number, or null when there is none.</summary>
    public static DestructorKind? Find(int id) => id >= 1 && id <= _all.Length ? _all[id - 1] : null;

    /// <summary>The kind with this number; an unknown number is a fault of the caller, which should have checked it.</summary>
    public static DestructorKind Get(int id) => Find(id) ?? throw new ArgumentOutOfRangeException(nameof(id), id, DoesNotExist(id));

    /// <summary>The kind a level source names, or null.</summary>
    public static DestructorKind? Named(string sourceName) => Array.Find(_all, k => k.sourceName == sourceName);

    /// <summary>The words a level source may use, for an error message.</summary>
    public static string SourceNames => string.Join(", ", _all.Select(k => k.sourceName));

    /// <summary>The message for a kind number outside the table (or outside the <paramref name="count"/> kinds a builder holds).</summary>
    public static string DoesNotExist(int id, int? count = null) => $"destructor kind {id} does not exist (1 to {count ?? _all.Length})";

    /// <summary>The templates by kind − 1, as the level generator holds them.</summary>
    public static ObjectTemplate[] Templates() => Array.ConvertAll(_all, k => k.Template());

    /// <summary>The track templates, by kind − 1.</summary>
    public static ObjectTemplate[] TrackTemplates() => Array.ConvertAll(_all, k => k.TrackTemplate());

    /// <summary>
    /// Adds a kind behind the shipped ones until the scope ends (or the statics are reset), so a test can show that a
    /// new kind needs nothing but its entry.
    /// </summary>
    internal static IDisposable Including(DestructorKind extra)
    {
        if (extra.id != _all.Length + 1) throw new ArgumentException($"a new kind takes number {_all.Length + 1}, not {extra.id}", nameof(extra));
        var before = _all;
        _all = [.. before, extra];
        return new Restore(before);
    }

    internal static void ResetStatics() => _all = Shipped;

    private sealed class Restore(DestructorKind[] before) : IDisposable
    {
        public void Dispose() => _all = before;
    }
}

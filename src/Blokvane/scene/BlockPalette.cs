namespace Tarn;

/// <summary>
/// The shared block materials: 0 the friend colour, 1 the tutorial's, 2..11 the picture's colours (each level writes
/// its own), and their highlighted twins, which glow so a block in a destructor's reach reads lighter.
/// </summary>
public static class BlockPalette
{
    public const int Size = 12;

    /// <summary>How much a highlighted block glows on top of its colour.</summary>
    public const float HighlightGlow = 0.42f;

    private static readonly Color[] Defaults =
    [
        new(1f, 1f, 0.004f), new(0.3f, 0.94f, 0.05f), new(0.95f, 0.3f, 0.3f), new(1f, 0.6f, 0.1f),
        new(0.3f, 0.6f, 1f), new(0.55f, 0.35f, 0.9f), new(0.2f, 0.75f, 0.55f), new(0.95f, 0.95f, 0.95f),
        new(0.35f, 0.25f, 0.2f), new(1f, 0.55f, 0.75f), new(0.2f, 0.2f, 0.25f), new(0.6f, 0.85f, 1f),
    ];

    public static Material[] Plain()
    {
        var list = new Material[Size];
        for (int i = 0; i < Size; i++) list[i] = new Material("block-" + i, Defaults[i]);
        return list;
    }

    public static Material[] Highlighted()
    {
        var list = new Material[Size];
        for (int i = 0; i < Size; i++) list[i] = new Material("block-lit-" + i, Defaults[i]) { emission = HighlightGlow };
        return list;
    }
}

namespace Tarn.Authoring;

/// <summary>One enemy colour of a picture beside one backdrop: the nest slot where the colour first appears, and their ΔE.</summary>
public readonly record struct Contrast(PictureCell slot, Backdrop backdrop, double deltaE)
{
    public string colour => slot.colorText;
}

/// <summary>
/// How well a level's enemy colours read. The enemy blocks of a step take the colours of its nest's slots in table
/// order, so the colours to measure are those of the nest slots in the picture.
/// </summary>
public static class EnemyContrast
{
    /// <summary>The least ΔE (CIE76) an enemy colour keeps from every colour it is seen beside.</summary>
    public const double MinDeltaE = 25;

    /// <summary>The slots of a nest in table order: line by line, and within a line by column.</summary>
    public static List<PictureCell> NestSlots(IEnumerable<PictureCell> picture, int nest) =>
        picture.Where(c => c.step == nest).OrderBy(c => c.line).ThenBy(c => c.column).ToList();

    /// <summary>Every colour of the slots beside every backdrop, once per colour text and backdrop, at the colour's first slot.</summary>
    public static List<Contrast> Of(IEnumerable<PictureCell> slots, IEnumerable<Backdrop> backdrops)
    {
        var list = new List<Contrast>();
        var firsts = new List<PictureCell>();
        foreach (var s in slots)
            if (!firsts.Exists(f => f.colorText == s.colorText)) firsts.Add(s);
        foreach (var b in backdrops)
            foreach (var s in firsts)
                list.Add(new Contrast(s, b, ColourDifference.DeltaE(s.color, b.colour)));
        return list;
    }

    /// <summary>The pair that reads worst, or none when there are no slots or backdrops.</summary>
    public static Contrast? Worst(IEnumerable<Contrast> contrasts)
    {
        Contrast? worst = null;
        foreach (var c in contrasts)
            if (worst is null || c.deltaE < worst.Value.deltaE) worst = c;
        return worst;
    }
}

namespace Tarn.Authoring;

/// <summary>
/// One enemy colour of a picture beside one backdrop, as one kind of colour vision sees them: the nest slot where the
/// colour first appears, and their CIEDE2000.
/// </summary>
public readonly record struct Contrast(PictureCell slot, Backdrop backdrop, Vision vision, double difference)
{
    public string colour => slot.colorText;

    /// <summary>How far below what this vision needs the pair falls; 0 or less when it reads.</summary>
    public double shortfall => EnemyContrast.Needed(vision) - difference;
}

/// <summary>
/// How well a level's enemy colours read. The enemy blocks of a step take the colours of its nest's slots in table
/// order, so the colours to measure are those of the nest slots in the picture. They must read for every player:
/// a CIEDE2000 of <see cref="MinNormal"/> in full colour vision, and of <see cref="MinDichromat"/> under each kind
/// of missing cones, simulated at full severity (<see cref="ColourVision"/>).
/// </summary>
public static class EnemyContrast
{
    /// <summary>The least CIEDE2000 between an enemy colour and a backdrop in full colour vision.</summary>
    public const double MinNormal = 20;

    /// <summary>
    /// The least CIEDE2000 under protanopia, deuteranopia and tritanopia: simulated colours lose one of their three
    /// dimensions, and 12 is still a difference seen at a glance on blocks side by side.
    /// </summary>
    public const double MinDichromat = 12;

    public static double Needed(Vision v) => v == Vision.Normal ? MinNormal : MinDichromat;

    /// <summary>The slots of a nest in table order: line by line, and within a line by column.</summary>
    public static List<PictureCell> NestSlots(IEnumerable<PictureCell> picture, int nest) =>
        picture.Where(c => c.step == nest).OrderBy(c => c.line).ThenBy(c => c.column).ToList();

    /// <summary>
    /// Every colour of the slots beside every backdrop in every kind of vision, once per colour text, backdrop and
    /// vision, at the colour's first slot.
    /// </summary>
    public static List<Contrast> Of(IEnumerable<PictureCell> slots, IEnumerable<Backdrop> backdrops)
    {
        var list = new List<Contrast>();
        var firsts = new List<PictureCell>();
        foreach (var s in slots)
            if (!firsts.Exists(f => f.colorText == s.colorText)) firsts.Add(s);
        foreach (var b in backdrops)
            foreach (var s in firsts)
                foreach (var v in ColourVision.All)
                    list.Add(new Contrast(s, b, v, ColourVision.Difference(s.color, b.colour, v)));
        return list;
    }

    /// <summary>The pairs that do not read.</summary>
    public static IEnumerable<Contrast> Failing(IEnumerable<Contrast> contrasts) => contrasts.Where(c => c.shortfall > 0);

    /// <summary>The pair that reads worst in this vision, or none when there are no slots or backdrops.</summary>
    public static Contrast? Worst(IEnumerable<Contrast> contrasts, Vision vision)
    {
        Contrast? worst = null;
        foreach (var c in contrasts)
            if (c.vision == vision && (worst is null || c.difference < worst.Value.difference)) worst = c;
        return worst;
    }
}

using System.Globalization;

namespace Tarn.Authoring;

public static partial class LevelValidator
{
    /// <summary>
    /// Each enemy colour (the colours of the nest slots) must read beside every backdrop for every player (the limits
    /// of <see cref="EnemyContrast"/>), or the enemy figure melts into the friend blocks or the platform. One error per
    /// colour, backdrop and kind of vision, at the colour's first slot.
    /// </summary>
    public static void CheckColours(List<string> errors, string level, List<PictureCell> picture, IReadOnlyList<Backdrop> backdrops)
    {
        for (int nest = 0; nest < 3; nest++)
            foreach (var c in EnemyContrast.Failing(EnemyContrast.Of(EnemyContrast.NestSlots(picture, nest), backdrops)))
                errors.Add($"enemy colour {c.colour} of nest {nest} is dE2000 {OneDecimal(c.difference)} from {c.backdrop.name} {Seen(c.vision)}; it needs {OneDecimal(EnemyContrast.Needed(c.vision))} to read (level {level}, table P, line {c.slot.line}, column {c.slot.column})");
    }

    /// <summary>"in full colour vision", "under protanopia", …: who the figure is for.</summary>
    public static string Seen(Vision v) => v == Vision.Normal ? "in full colour vision" : "under " + ColourVision.Name(v);

    public static string OneDecimal(double deltaE) => deltaE.ToString("0.0", CultureInfo.InvariantCulture);
}

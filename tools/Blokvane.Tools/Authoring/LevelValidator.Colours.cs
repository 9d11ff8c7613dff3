using System.Globalization;

namespace Tarn.Authoring;

public static partial class LevelValidator
{
    /// <summary>
    /// Each enemy colour (the colours of the nest slots) must stay <see cref="EnemyContrast.MinDeltaE"/> from every
    /// backdrop, or the enemy figure melts into the friend blocks or the platform. One error per colour and backdrop,
    /// at the colour's first slot.
    /// </summary>
    public static void CheckColours(List<string> errors, string level, List<PictureCell> picture, IReadOnlyList<Backdrop> backdrops)
    {
        for (int nest = 0; nest < 3; nest++)
            foreach (var c in EnemyContrast.Of(EnemyContrast.NestSlots(picture, nest), backdrops))
                if (c.deltaE < EnemyContrast.MinDeltaE)
                    errors.Add($"enemy colour {c.colour} of nest {nest} is dE {OneDecimal(c.deltaE)} from {c.backdrop.name}; it needs {OneDecimal(EnemyContrast.MinDeltaE)} to read (level {level}, table P, line {c.slot.line}, column {c.slot.column})");
    }

    public static string OneDecimal(double deltaE) => deltaE.ToString("0.0", CultureInfo.InvariantCulture);
}

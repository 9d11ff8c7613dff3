namespace Tarn;

/// <summary>Finding a level's tables and splitting them into rows of cells.</summary>
public sealed partial class LevelGenerator
{
    /// <summary>Level folders the fallback draws from when the one named is missing.</summary>
    private const int FALLBACK_FIRST_LEVEL = 1;
    private const int FALLBACK_LAST_LEVEL = 29;

    /// <summary>
    /// The fallback draws are uniform over 1..29 from this generator; seeded so a test or a replay draws the same
    /// levels, and put back at every boot.
    /// </summary>
    internal static Random fallbackRandom = new(FALLBACK_SEED);

    private const int FALLBACK_SEED = 19071908;

    /// <summary>Enough draws that every one of the 29 levels is all but sure to come up; more means none exists.</summary>
    private const int MAX_FALLBACK_DRAWS = 500;

    internal static void ResetTableStatics() => fallbackRandom = new Random(FALLBACK_SEED);

    /// <summary>
    /// The table of a section as rows of trimmed cells. The tester's downloaded tables stand in for the shipped ones
    /// while they are loaded. Only <paramref name="section"/> is used: the level is always <see cref="LevelString"/>.
    /// </summary>
    public static string[][] TabularizeText(string level, string section, int step)
    {
        _ = (level, step);
        string text;
        if (BuildManager.isLoadingCustomCSV)
        {
            text = BuildManager.csvTexts[SectionStringToInt(section)]
                ?? throw new InvalidOperationException($"The tester's table {section} has not been downloaded.");
        }
        else
        {
            text = GetLevelFromResources(section);
        }
        return LevelTable.Split(text);
    }

    /// <summary>
    /// The text of the section's table of <see cref="LevelString"/>. A missing level is replaced by a random one of
    /// "001" to "029", which then stays in <see cref="LevelString"/> for the rest of the level.
    /// </summary>
    public static string GetLevelFromResources(string section)
    {
        var resources = GameServices.required.resources;
        for (int draw = 0; ; draw++)
        {
            var text = resources.LoadText(ResourcePath(LevelString, section));
            if (text is not null) return text;
            // A build without any of the fallback levels would otherwise draw for ever.
            if (draw == MAX_FALLBACK_DRAWS)
                throw new InvalidOperationException($"No level table {section} found for level {LevelString} nor any of {FALLBACK_FIRST_LEVEL:000}..{FALLBACK_LAST_LEVEL:000}.");
            LevelString = fallbackRandom.Next(FALLBACK_FIRST_LEVEL, FALLBACK_LAST_LEVEL + 1).ToString("000", System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    /// <summary>"Levels/" + level + "/" + section, e.g. Levels/001/A.</summary>
    public static string ResourcePath(string level, string section) => "Levels/" + level + "/" + section;

    /// <summary>The value of the <see cref="Section"/> of that name; 0 for any other name.</summary>
    public static int SectionStringToInt(string section) => section switch
    {
        "A" => (int)Section.A,
        "B" => (int)Section.B,
        "C" => (int)Section.C,
        "D" => (int)Section.D,
        "P" => (int)Section.P,
        _ => 0,
    };
}

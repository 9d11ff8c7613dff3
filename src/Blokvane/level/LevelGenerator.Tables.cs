using Blokvane.Engine;

namespace Tarn;

/// <summary>Finding a level's tables and splitting them into rows of cells.</summary>
public sealed partial class LevelGenerator
{
    /// <summary>Level folders the fallback draws from when the one named is missing.</summary>
    internal const int FALLBACK_FIRST_LEVEL = 1;
    internal const int FALLBACK_LAST_LEVEL = 29;

    /// <summary>
    /// The fallback draws are uniform over 1..29 from this generator; seeded so a test or a replay draws the same
    /// levels, and put back at every boot.
    /// </summary>
    internal static Random fallbackRandom = new(FALLBACK_SEED);

    private const int FALLBACK_SEED = 19071908;

    /// <summary>Enough draws that every one of the 29 levels is all but sure to come up; more means none exists.</summary>
    private const int MAX_FALLBACK_DRAWS = 500;

    /// <summary>The tutorial's level string: it has no stand-in, the game cannot start without its tables.</summary>
    public const string TUTORIAL_LEVEL = "999";

    private static readonly string[] AllSections = ["A", "B", "C", "D", "P"];
    internal static readonly string[] TutorialSections = ["A", "D", "P"];
    private static readonly string[] BossSections = ["A", "D"];

    /// <summary>The level (and whether it was played as a boss) whose tables were last found complete, so a level is checked once, not at every table.</summary>
    private static (string level, bool boss)? _completeLevel;

    internal static void ResetTableStatics()
    {
        fallbackRandom = new Random(FALLBACK_SEED);
        _completeLevel = null;
    }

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
    /// The text of the section's table of <see cref="LevelString"/>. A level that lacks any table it needs (all five
    /// for a normal level, A and D for a boss, A, D and P for the tutorial) is replaced, whole, by a random one of
    /// "001" to "029" that has them; the replacement stays in <see cref="LevelString"/> for the rest of the level,
    /// and the log says which table was missing and which level is played. Checking the whole level at its first
    /// table keeps a level from mixing one level's destructors with another's blocks. The tutorial has no stand-in:
    /// a missing tutorial table is an error naming it.
    /// </summary>
    public static string GetLevelFromResources(string section)
    {
        var resources = GameServices.required.resources;
        string wanted = LevelString;
        string? firstMissing = null;
        for (int draw = 0; ; draw++)
        {
            var missing = _completeLevel == (LevelString, GameManager.IsBossLevel) ? null : MissingTable(resources, LevelString, section);
            var text = missing is null ? resources.LoadText(ResourcePath(LevelString, section)) : null;
            if (text is not null)
            {
                _completeLevel = (LevelString, GameManager.IsBossLevel);
                if (firstMissing is not null)
                    GameServices.current?.log.Warning($"Level {wanted} has no table {firstMissing} ({ResourcePath(wanted, firstMissing)}); level {LevelString} is played instead, all its tables.");
                return text;
            }
            missing ??= section;
            _completeLevel = null;
            firstMissing ??= missing;
            if (LevelString == TUTORIAL_LEVEL)
                throw new InvalidOperationException($"The tutorial's table {missing} is missing ({ResourcePath(TUTORIAL_LEVEL, missing)}.csv in the game's assets); the game cannot start without it.");
            // A build without any of the fallback levels would otherwise draw for ever.
            if (draw == MAX_FALLBACK_DRAWS)
                throw new InvalidOperationException($"No level table {firstMissing} found for level {wanted} nor a level with all five tables among {FALLBACK_FIRST_LEVEL:000}..{FALLBACK_LAST_LEVEL:000}.");
            LevelString = fallbackRandom.Next(FALLBACK_FIRST_LEVEL, FALLBACK_LAST_LEVEL + 1).ToString("000", System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    /// <summary>
    /// The first table the level needs that the resources lack, or null: what the level on the board reads, the named
    /// level and a drawn stand-in alike.
    /// </summary>
    private static string? MissingTable(IResourceStore resources, string level, string section)
    {
        if (resources.LoadText(ResourcePath(level, section)) is null) return section;
        var needed = level == TUTORIAL_LEVEL ? TutorialSections : GameManager.IsBossLevel ? BossSections : AllSections;
        foreach (var s in needed)
            if (resources.LoadText(ResourcePath(level, s)) is null) return s;
        return null;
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

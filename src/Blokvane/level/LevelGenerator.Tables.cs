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

    private static readonly Section[] AllTables = [Section.A, Section.B, Section.C, Section.D, Section.P];
    private static readonly Section[] TutorialTables = [Section.A, Section.D, Section.P];
    private static readonly Section[] BossTables = [Section.A, Section.D];

    /// <summary>
    /// The level last played in place of the one asked for, kept while that level is on: the HUD tells the player
    /// that what they play is not the level they came to. Null when the level on the board is the one asked for.
    /// </summary>
    public static LevelReplacement? replacement;

    /// <summary>The level (and whether it was played as a boss) whose tables were last found complete, so a level is checked once, not at every table.</summary>
    private static (string level, bool boss)? _completeLevel;

    internal static void ResetTableStatics()
    {
        fallbackRandom = new Random(FALLBACK_SEED);
        _completeLevel = null;
        replacement = null;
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
    /// for a normal level, A and D for a boss, A, D and P for the tutorial), or one of whose tables the board builders
    /// would refuse, is replaced, whole, by a random one of "001" to "029" that is complete and sound; the replacement
    /// stays in <see cref="LevelString"/> for the rest of the level, the log says in one line which table was missing
    /// or what is wrong with it and which level is played, and <see cref="replacement"/> lets the HUD say so. Checking
    /// the whole level at its first table keeps a level from mixing one level's destructors with another's blocks, and
    /// from stopping half-built at a bad cell. The tutorial has no stand-in: a missing or broken tutorial table is an
    /// error naming it.
    /// </summary>
    public static string GetLevelFromResources(string section)
    {
        var resources = GameServices.required.resources;
        string wanted = LevelString;
        string? firstTrouble = null;
        for (int draw = 0; ; draw++)
        {
            bool known = _completeLevel == (LevelString, GameManager.IsBossLevel);
            // The tutorial's picture has one nest, every other level's three, as each level's picture is made: the play
            // puts the tutorial on the board exactly while the level order has not begun.
            Trouble? trouble = known ? null : LevelTrouble(resources, LevelString, section, GameManager.IsBossLevel, LevelString == TUTORIAL_LEVEL ? 1 : 3);
            var text = trouble is null ? resources.LoadText(ResourcePath(LevelString, section)) : null;
            if (text is not null)
            {
                if (!known)
                {
                    _completeLevel = (LevelString, GameManager.IsBossLevel);
                    replacement = firstTrouble is null ? null : new LevelReplacement(wanted, LevelString, GameManager.Level, GameManager.IsBossLevel);
                }
                if (firstTrouble is not null)
                    GameServices.current?.log.Warning($"Level {wanted} {firstTrouble}; level {LevelString} is played instead, all its tables.");
                return text;
            }
            var why = trouble ?? new Trouble(LevelString, section, null);
            _completeLevel = null;
            firstTrouble ??= why.ToString();
            if (LevelString == TUTORIAL_LEVEL) throw new InvalidOperationException(why.ForTutorial());
            // A build without any of the fallback levels would otherwise draw for ever.
            if (draw == MAX_FALLBACK_DRAWS)
                throw new InvalidOperationException($"Level {wanted} {firstTrouble}, and no level among {FALLBACK_FIRST_LEVEL:000}..{FALLBACK_LAST_LEVEL:000} has all its tables sound.");
            LevelString = fallbackRandom.Next(FALLBACK_FIRST_LEVEL, FALLBACK_LAST_LEVEL + 1).ToString("000", System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    /// <summary>What keeps a level from being played: a table it needs is missing, or <paramref name="problem"/> is wrong in one.</summary>
    private readonly record struct Trouble(string level, string table, string? problem)
    {
        /// <summary>The rest of a log line after "Level 012".</summary>
        public override string ToString() =>
            problem is null ? $"has no table {table} ({ResourcePath(level, table)})" : $"cannot be played: {problem} (in Levels/{level})";

        public string ForTutorial() => problem is null
            ? $"The tutorial's table {table} is missing ({ResourcePath(level, table)}.csv in the game's assets); the game cannot start without it."
            : $"The tutorial's table {problem} (in Levels/{level}); the game cannot start without it.";

        /// <summary>The start-up check's words, after "Blokvane cannot start: ".</summary>
        public string ForStartup(string assets) => problem is null
            ? $"the tutorial's table {table}.csv is missing from the game's assets ({Path.Combine(assets, "Levels", level)})"
            : $"the tutorial's table {problem} ({Path.Combine(assets, "Levels", level)})";
    }

    /// <summary>
    /// Why the tutorial cannot be played from these assets, a table missing or one the board builders would refuse,
    /// as the start-up check says it; null when it can be played.
    /// </summary>
    public static string? TutorialTrouble(IResourceStore resources, string assetsFolder) =>
        LevelTrouble(resources, TUTORIAL_LEVEL, "A", boss: false, nests: 1)?.ForStartup(assetsFolder);

    /// <summary>
    /// A table the level needs that the resources lack, or the first cell of its tables that the board builders would
    /// refuse; null when the level can be played.
    /// </summary>
    private static Trouble? LevelTrouble(IResourceStore resources, string level, string section, bool boss, int nests)
    {
        if (resources.LoadText(ResourcePath(level, section)) is null) return new Trouble(level, section, null);
        var needed = NeededTables(level, boss);
        var texts = new string?[AllTables.Length];
        foreach (var s in needed)
        {
            texts[(int)s] = resources.LoadText(ResourcePath(level, s.ToString()));
            if (texts[(int)s] is null) return new Trouble(level, s.ToString(), null);
        }
        var problem = DownloadedTableCheck.FindProblem(texts, level, nests, needed, shapes: false);
        return problem is null ? null : new Trouble(level, problem.section.ToString(), problem.Short());
    }

    /// <summary>The tables a level needs: A, D and P for the tutorial, A and D for a boss level, all five for the rest.</summary>
    public static IReadOnlyCollection<Section> NeededTables(string level, bool boss) =>
        level == TUTORIAL_LEVEL ? TutorialTables : boss ? BossTables : AllTables;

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

/// <summary>A level played in place of another: the one asked for, the one played, and the run it belongs to.</summary>
public sealed record LevelReplacement(string wanted, string played, int level, bool boss)
{
    /// <summary>True while the run is still on the level that was replaced (its retries included).</summary>
    public bool onBoard => level == GameManager.Level && boss == GameManager.IsBossLevel && played == LevelGenerator.LevelString;
}

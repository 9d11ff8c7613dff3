using Blokvane.Engine;

namespace Tarn.Authoring;

/// <summary>A colour that enemy blocks are seen beside, and what it is ("the friend colour #FFD93B of theme 30").</summary>
public sealed record Backdrop(string name, Color colour);

/// <summary>
/// The colours a level's enemy figure is shown beside, read from the shipped remote defaults through the game's own
/// parser and theme type: the friend colour of every theme of the active normal and boss theme sets, the two palette
/// colours the tutorial writes, and the platform. The level order is remote and repeats, and a missing level falls
/// back to a random one, so any normal theme can meet any normal level.
/// </summary>
public sealed class LevelThemes
{
    public const string DefaultsFile = "remote-defaults.txt";

    private LevelThemes(List<(string id, Theme theme)> normal, List<(string id, Theme theme)> boss, Color tutorialFriend, Color tutorialSecond)
    {
        this.normal = normal;
        this.boss = boss;
        this.tutorialFriend = tutorialFriend;
        this.tutorialSecond = tutorialSecond;
    }

    public IReadOnlyList<(string id, Theme theme)> normal { get; }

    public IReadOnlyList<(string id, Theme theme)> boss { get; }

    /// <summary>Palette index 0 of the tutorial: its friend blocks.</summary>
    public Color tutorialFriend { get; }

    /// <summary>Palette index 1 of the tutorial, the other colour a tutorial step table can ask for.</summary>
    public Color tutorialSecond { get; }

    public static Backdrop Platform => new($"the platform colour {ColourDifference.Hex(Palette.Platform)}", Palette.Platform);

    /// <summary>What the enemies of a normal level are seen beside: every normal theme's friends and the platform.</summary>
    public List<Backdrop> NormalBackdrops()
    {
        var list = normal.Select(t => new Backdrop($"the friend colour {ColourDifference.Hex(t.theme.FriendColor)} of theme {t.id}", t.theme.FriendColor)).ToList();
        list.Add(Platform);
        return list;
    }

    /// <summary>What the tutorial's enemies are seen beside.</summary>
    public List<Backdrop> TutorialBackdrops() =>
    [
        new($"palette 0 {ColourDifference.Hex(tutorialFriend)} of the tutorial theme", tutorialFriend),
        new($"palette 1 {ColourDifference.Hex(tutorialSecond)} of the tutorial theme", tutorialSecond),
        Platform,
    ];

    /// <summary>The friends of every boss theme: a boss step takes its enemy colours from the normal level before it.</summary>
    public List<Backdrop> BossBackdrops() =>
        boss.Select(t => new Backdrop($"the friend colour {ColourDifference.Hex(t.theme.FriendColor)} of boss theme {t.id}", t.theme.FriendColor)).ToList();

    /// <summary>
    /// The themes of the remote defaults that ship beside <paramref name="levelsFolder"/> (assets/Levels next to
    /// assets/remote-defaults.txt); a copied level folder without them is checked against the game's own copy.
    /// </summary>
    public static LevelThemes ForLevels(string levelsFolder)
    {
        var path = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(levelsFolder)) ?? ".", DefaultsFile);
        if (!File.Exists(path)) path = Path.Combine(AppContext.BaseDirectory, "assets", DefaultsFile);
        return Parse(File.ReadAllText(path), path);
    }

    /// <summary>The themes of a remote-defaults text; a key the game would need and does not find is an error naming it.</summary>
    public static LevelThemes Parse(string text, string source)
    {
        var values = RemoteDefaults.Parse(text, source: source);
        string Value(string key) =>
            values.TryGetValue(key, out var v) ? v.Trim() : throw new ArgumentException($"{source}: no key \"{key}\", which the themes need");
        List<(string, Theme)> Set(string activeKey)
        {
            var themes = new List<(string, Theme)>();
            foreach (var id in Value("theme_set_" + Value(activeKey)).TrimSplit(','))
                themes.Add((id, new Theme(Value("theme_" + id))));
            return themes;
        }
        var tutorial = Value("theme_tutorial").TrimSplit(',');
        if (tutorial.Length < 5) throw new ArgumentException($"{source}: \"theme_tutorial\" holds {tutorial.Length} colours, the tutorial needs 5");
        return new LevelThemes(Set("active_theme_set"), Set("active_boss_theme_set"), tutorial[0].ToColor(), tutorial[2].ToColor());
    }
}

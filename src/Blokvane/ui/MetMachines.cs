namespace Tarn;

/// <summary>
/// The destructor kinds this player has already been introduced to, kept in the settings store as the kinds' level
/// words separated by commas ("saw,press"). Read once when the game scene is built; every new kind is written at
/// once. Words the game does not know (a damaged file, or a newer version's kind) are logged and written back with
/// the rest, so nothing stored is lost.
/// </summary>
public sealed class MetMachines
{
    public const string Key = "machinesMet";

    private const char Separator = ',';

    /// <summary>Long enough to name every unknown word in the log, short enough that a flood of garbage stays one line.</summary>
    private const int MaxQuoted = 80;

    private readonly ISettingsStore _settings;
    private readonly HashSet<int> _met = new();

    /// <summary>Every word as stored, known or not, in their order: what is written back.</summary>
    private readonly List<string> _words = new();

    public MetMachines(ISettingsStore settings, EngineLog log)
    {
        _settings = settings;
        var stored = settings.GetString(Key, "");
        var unknown = new List<string>();
        foreach (var part in stored.Split(Separator))
        {
            var word = part.Trim();
            if (word.Length == 0) continue;
            _words.Add(word);
            if (DestructorKinds.Named(word) is { } kind) _met.Add(kind.id);
            else unknown.Add(word);
        }
        if (unknown.Count > 0)
        {
            var quoted = string.Join(", ", unknown.Select(w => "\"" + Shorten(w) + "\""));
            log.Warning($"Settings key \"{Key}\" holds {Shorten(quoted)}, which names no machine ({DestructorKinds.SourceNames}); it is kept as it is, and the machines the key does name count as met.");
        }
    }

    public bool HasMet(DestructorKind kind) => _met.Contains(kind.id);

    /// <summary>Counts the kinds as met and stores them, in one write; kinds met before change nothing.</summary>
    public void Meet(IReadOnlyList<DestructorKind> kinds)
    {
        bool added = false;
        for (int i = 0; i < kinds.Count; i++)
        {
            if (!_met.Add(kinds[i].id)) continue;
            _words.Add(kinds[i].sourceName);
            added = true;
        }
        if (added) _settings.SetString(Key, string.Join(Separator, _words));
    }

    private static string Shorten(string text) => text.Length <= MaxQuoted ? text : text[..MaxQuoted] + "…";
}

namespace Tarn;

/// <summary>Physics layers and the ray masks that pick them.</summary>
public static class Layers
{
    /// <summary>The platform the board lies on.</summary>
    public const int PLATFORM = 9;

    /// <summary>Blocks on the board.</summary>
    public const int BLOCK = 10;

    /// <summary>Blocks of completed steps, in the picture.</summary>
    public const int STEP = 13;

    public const int BLOCK_LAYER_MASK = 1 << BLOCK;
    public const int PLATFORM_LAYER_MASK = 1 << PLATFORM;

    private static readonly Dictionary<string, int> ByName = new(StringComparer.Ordinal)
    {
        ["Default"] = 0,
        ["Platform"] = PLATFORM,
        ["Block"] = BLOCK,
        ["Step"] = STEP,
    };

    /// <summary>The layer index registered under a name; an unknown name is a programming error.</summary>
    public static int NameToLayer(string name) =>
        ByName.TryGetValue(name, out int layer) ? layer : throw new ArgumentException($"No layer is named \"{name}\".", nameof(name));
}

/// <summary>Tags, compared as texts.</summary>
public static class Tags
{
    public const string Friend = "Friend";
    public const string Enemy = "Enemy";
    public const string Tutorial = "Tutorial";
    public const string Rewarded = "Rewarded";
    public const string Platform = "Platform";
}

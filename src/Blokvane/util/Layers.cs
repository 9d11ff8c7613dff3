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

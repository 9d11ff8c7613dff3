namespace Tarn;

/// <summary>The game's three ad units; analytics takes the value as the impression's int type.</summary>
public enum AdKind
{
    Banner = 0,
    Interstitial = 1,
    Rewarded = 2,
}

using Blokvane.Engine;

namespace Tarn;

/// <summary>Four colours of a level: friend blocks, enemy blocks, platform and background.</summary>
public sealed class Theme
{
    public Color FriendColor;
    public Color EnemyColor;
    public Color PlatformColor;
    public Color BackgroundColor;
}

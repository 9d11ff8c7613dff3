namespace Tarn;

/// <summary>Four colours of a level: friend blocks, enemy blocks, platform and background.</summary>
public sealed class Theme
{
    public Color FriendColor;
    public Color EnemyColor;
    public Color PlatformColor;
    public Color BackgroundColor;

    public Theme() { }

    /// <summary>
    /// A theme from its text: hexadecimal colours separated by ",", in the order friend, enemy, platform, background;
    /// further colours are ignored.
    /// </summary>
    public Theme(string remoteThemeData)
    {
        var colors = remoteThemeData.TrimSplit(',');
        if (colors.Length < 4)
            throw new ArgumentException("Invalid theme: string (\"" + remoteThemeData + "\") holds " + colors.Length + " colours, a theme needs 4");
        FriendColor = colors[0].ToColor();
        EnemyColor = colors[1].ToColor();
        PlatformColor = colors[2].ToColor();
        BackgroundColor = colors[3].ToColor();
    }
}

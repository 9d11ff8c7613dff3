namespace Tarn;

/// <summary>The picture drawn on a house ad's card, made of the game's own flat shapes.</summary>
public enum HouseAdArt
{
    /// <summary>A saw beside a figure: friend blocks round the enemy core, one piece falling away.</summary>
    Cut,

    /// <summary>A picture of coloured cells with the last few still missing.</summary>
    Picture,

    /// <summary>A buzz saw, a press over a block and a sander's belt.</summary>
    Machines,
}

/// <summary>
/// One of the game's ads for itself: its headline, the line under it, the button, the banner's text, its colour and
/// its picture. All of them speak of this game only, so an ad is plainly ours.
/// </summary>
public sealed record HouseAd(int number, TextId headline, TextId line, TextId action, TextId banner, Color accent, HouseAdArt art)
{
    /// <summary>The placement a network reports with each impression: the format's name and the ad's number ("house-banner-02").</summary>
    public string Placement(string format) => $"house-{format}-{number:00}";
}

/// <summary>
/// The house ads, shown in turn in every format, so a player does not meet the same card each time. Their colours are
/// deep enough for the white labels on them (the AD tag, the button) to read at 4.5:1 or more.
/// </summary>
public static class HouseAds
{
    public static readonly IReadOnlyList<HouseAd> All =
    [
        new(1, TextId.AdTagline, TextId.AdCutLine, TextId.PlayMoreLevels, TextId.AdBanner, new Color(0.06f, 0.48f, 0.26f), HouseAdArt.Cut),
        new(2, TextId.AdPictureTitle, TextId.AdPictureLine, TextId.AdPictureAction, TextId.AdPictureBanner, new Color(0.66f, 0.36f, 0.02f), HouseAdArt.Picture),
        new(3, TextId.AdMachinesTitle, TextId.AdMachinesLine, TextId.AdMachinesAction, TextId.AdMachinesBanner, new Color(0.15f, 0.4f, 0.82f), HouseAdArt.Machines),
    ];
}

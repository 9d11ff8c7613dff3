/*
 * Holds the shapes handed to UI images as sprites, each a name paired with a SpriteShape; the
 * rounded ones add a corner radius and the ring a line width.
 */
namespace Tarn;

/// <summary>The UI's shapes; the backend draws them, so the game ships no image files.</summary>
public static class UiSprites
{
    public static readonly Sprite Plain = new("plain", SpriteShape.Rectangle);
    public static readonly Sprite Card = new("card", SpriteShape.RoundedRectangle) { cornerRadius = 0.12f };
    public static readonly Sprite Pill = new("pill", SpriteShape.RoundedRectangle) { cornerRadius = 0.5f };
    /// <summary>
    /// Same shape and radius as Pill, so only the name tells them apart; UiKit.Button sets it as
    /// the button's pressedSprite.
    /// </summary>
    public static readonly Sprite PillPressed = new("pill-pressed", SpriteShape.RoundedRectangle) { cornerRadius = 0.5f };
    public static readonly Sprite Ring = new("ring", SpriteShape.Ring) { lineWidth = 0.16f };
    public static readonly Sprite Circle = new("circle", SpriteShape.Circle);
    public static readonly Sprite Gear = new("gear", SpriteShape.Gear);
    public static readonly Sprite Play = new("play", SpriteShape.Triangle);
    public static readonly Sprite Star = new("star", SpriteShape.Star);
}

namespace Tarn;

/// <summary>
/// Finds where a card of a given size can stand on the canvas: clear of what it must never cover (the figure, the
/// machines it talks about, the HUD), off what it had better not cover (the picture, other machines) when there is
/// room, and as near as it can be to what it talks about.
/// </summary>
public static class ClearSpot
{
    /// <summary>Steps of the search, in canvas units: fine enough to use a narrow gap, coarse enough to be cheap.</summary>
    public const float Step = 20f;

    /// <summary>
    /// A canvas unit² of a must-not-cover rectangle weighs this much more than one of a rather-not: a card covers the
    /// picture before it covers the figure by a hair.
    /// </summary>
    private const float HardWeight = 1000f;

    /// <summary>
    /// The card standing in <paramref name="area"/> that covers least of <paramref name="hard"/> (weighted far above
    /// <paramref name="soft"/>), and among equals is nearest to <paramref name="near"/> (the centre of the area when
    /// that is <see cref="CanvasBounds.None"/>). A card larger than the area is centred on it.
    /// </summary>
    public static UiRect Find(in UiRect area, Vector2 size, IReadOnlyList<UiRect> hard, IReadOnlyList<UiRect> soft, in UiRect near)
    {
        float x0 = area.x, x1 = area.xMax - size.X;
        float y0 = area.y, y1 = area.yMax - size.Y;
        if (x1 < x0) x0 = x1 = area.center.X - (size.X / 2);
        if (y1 < y0) y0 = y1 = area.center.Y - (size.Y / 2);
        var target = CanvasBounds.IsNone(near) ? new UiRect(area.center.X, area.center.Y, 0, 0) : near;

        var best = new UiRect(x0, y0, size.X, size.Y);
        float bestCost = float.PositiveInfinity;
        int columns = (int)MathF.Floor((x1 - x0) / Step) + 1;
        int rows = (int)MathF.Floor((y1 - y0) / Step) + 1;
        // The centred column is tried too: a card narrower than the screen by less than a step has only that one.
        for (int c = -1; c < columns; c++)
        {
            float x = c < 0 ? (x0 + x1) / 2 : x0 + (c * Step);
            for (int r = 0; r < rows; r++)
            {
                var card = new UiRect(x, y0 + (r * Step), size.X, size.Y);
                float cost = (HardWeight * Covered(card, hard)) + Covered(card, soft) + CanvasBounds.Gap(card, target);
                if (cost < bestCost)
                {
                    bestCost = cost;
                    best = card;
                }
            }
        }
        return best;
    }

    private static float Covered(in UiRect card, IReadOnlyList<UiRect> rects)
    {
        float sum = 0;
        for (int i = 0; i < rects.Count; i++) sum += CanvasBounds.Overlap(card, rects[i]);
        return sum;
    }
}

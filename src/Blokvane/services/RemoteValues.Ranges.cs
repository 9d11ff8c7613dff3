namespace Tarn;

/// <summary>The values a remote number may take, and why: what lies outside is a mistake on the server.</summary>
public readonly record struct RemoteRange(int min, int max, string why);

/// <summary>The range of every remote number, in the units the remote configuration writes it in.</summary>
public static class RemoteRanges
{
    /// <summary>
    /// Tenths of the drag's closing rate: each frame the figure covers rate × frame time of its gap to the finger. Above
    /// 30 it overshoots and swings at 30 frames a second; below 5 a long drag takes longer than the automatic player
    /// waits for the figure (120 frames) to arrive.
    /// </summary>
    public static readonly RemoteRange ControllerFlow = new(50, 300, "tenths of the drag's closing rate");

    /// <summary>Hundredths of a cell: a friend block drawn larger than its cell overlaps its neighbours, a tiny one cannot be seen.</summary>
    public static readonly RemoteRange FriendBlockSize = new(20, 100, "hundredths of a cell");

    /// <summary>Tenths of a cell; read by nothing yet, held to sizes a grid can have.</summary>
    public static readonly RemoteRange GridSize = new(1, 100, "tenths of a cell");

    public static readonly RemoteRange GridLineThickness = new(0, 100, "pixels");

    /// <summary>
    /// Seconds of interstitial pacing, up to an hour. Negative seconds would show an ad at every chance, and the
    /// cooldown's growth by the change would wrap round near the top of the integers.
    /// </summary>
    public static readonly RemoteRange AdSeconds = new(0, 3600, "seconds");

    /// <summary>A level counter: from the first level to the highest one play can reach.</summary>
    public static readonly RemoteRange InitialNoAd = new(0, GameManager.MAX_LEVEL, "a level number");
}

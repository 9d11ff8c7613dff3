namespace Tarn.Authoring;

public static partial class LevelValidator
{
    /// <summary>
    /// The camera frames the play field narrower than the board, so every destructor's centre, at rest and along its
    /// whole track, stays this close to the board's middle sideways and this near on the far side.
    /// </summary>
    public static readonly FramingLimit DestructorFraming = new(maxAbsX: 6.5f, maxZ: 9.5f);

    /// <summary>Sampling the track finds its extremes to within this; a track that only touches the limit passes.</summary>
    private const float FramingTolerance = 1e-3f;

    /// <summary>One error per destructor whose centre leaves the frame, with how far it gets.</summary>
    public static void CheckFraming(List<string> errors, LevelTable table, List<DestructorCell> destructors)
    {
        var limit = DestructorFraming;
        foreach (var d in destructors)
        {
            var (x, z) = DestructorSweep.Extent(d, table.lineCount, table.columnCount);
            if (x <= limit.maxAbsX + FramingTolerance && z <= limit.maxZ + FramingTolerance) continue;
            string where = d.motion is null ? "stands at" : "swings out to";
            errors.Add($"the destructor {where} |x| {OneDecimal(x)}, z {OneDecimal(z)}; its centre must stay within |x| <= {OneDecimal(limit.maxAbsX)} and z <= {OneDecimal(limit.maxZ)} to stay on screen (level {table.level}, table D, line {d.line}, column {d.column})");
        }
    }
}

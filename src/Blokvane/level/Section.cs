namespace Tarn;

/// <summary>The tables of a level: three steps, the destructors and the picture.</summary>
public enum Section
{
    A = 0,
    B = 1,
    C = 2,
    D = 3,
    P = 4,
}

/// <summary>How a step on the board finds its table.</summary>
public static class Sections
{
    /// <summary>Step 0, 1 or 2 is built from the step table of the same value: A, B or C.</summary>
    public static Section OfStep(int step) => (Section)step;
}

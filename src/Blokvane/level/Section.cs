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

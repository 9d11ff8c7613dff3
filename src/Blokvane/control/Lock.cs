namespace Tarn;

/// <summary>The axis a drag is held to.</summary>
public enum Lock
{
    None = 0,

    /// <summary>Only x may change.</summary>
    Horizontal = 1,

    /// <summary>Only z may change.</summary>
    Vertical = 2,
}

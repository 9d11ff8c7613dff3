namespace Blokvane.Engine;

/// <summary>Something a task can yield to be resumed later.</summary>
public abstract class YieldInstruction
{
}

/// <summary>Resume after this many seconds of game time (follows the time scale), counted from the yield.</summary>
public sealed class WaitForSeconds(float seconds) : YieldInstruction
{
    public float seconds { get; } = seconds;
}

/// <summary>Resume after this many seconds of real time (ignores the time scale), counted from the yield.</summary>
public sealed class WaitForSecondsRealtime(float seconds) : YieldInstruction
{
    public float seconds { get; set; } = seconds;
}

/// <summary>Resume at the end of the frame, after rendering.</summary>
public sealed class WaitForEndOfFrame : YieldInstruction
{
    /// <summary>One shared instance: the wait has no state.</summary>
    public static readonly WaitForEndOfFrame Instance = new();
}

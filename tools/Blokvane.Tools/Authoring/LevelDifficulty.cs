namespace Tarn.Authoring;

/// <summary>What one step asks of the player, measured on the automatic player's plan.</summary>
/// <param name="moves">Drags of the plan: each is a decision and a chance to slip.</param>
/// <param name="risk">
/// Summed over the plan's stops: how likely a one-cell slip there ends the run. A slip is a drag that ends one cell
/// too far or one cell short, followed by the next planned drag from the wrong cell. Where the slip puts an enemy
/// into a standing destructor's reach the stop counts 1; where only a mover's path is met it counts the share of the
/// mover's period that the cell is closed; a slip that stays clear counts 0.
/// </param>
/// <param name="unforgiving">Stops where a one-cell slip surely ends the run.</param>
/// <param name="hold">Seconds the plan may have to stand still, at most, for movers and presses to come round and cut.</param>
/// <param name="window">
/// The narrowest timing window a slip leaves: how long, within a mover's period, the cell a slip puts an enemy in
/// stays open; null when no slip meets a mover.
/// </param>
/// <param name="largestDrop">The most friends a single cut of the plan makes fall away without touching them.</param>
public sealed record StepDifficulty(int moves, float risk, int unforgiving, float hold, float? window, int largestDrop);

/// <summary>
/// One level's difficulty, the sum of its steps, and the ideas it shows the player. The score is
/// <c>moves + 2 × risk + hold ÷ 5</c>: every drag counts one; a stop where a slip ends the run counts two more, because
/// the player has to stop with care and, when they miss, plays the whole step again; five seconds of holding still for
/// a mover weigh as much as one more drag, which takes about as long.
/// </summary>
public sealed record LevelDifficulty(string level, IReadOnlyList<StepDifficulty> steps, IReadOnlyList<string> ideas)
{
    public const float RiskWeight = 2f;

    public const float HoldSecondsPerMove = 5f;

    public int moves => steps.Sum(s => s.moves);

    public float risk => steps.Sum(s => s.risk);

    public int unforgiving => steps.Sum(s => s.unforgiving);

    public float hold => steps.Sum(s => s.hold);

    public float? window => steps.Select(s => s.window).Where(w => w is not null).DefaultIfEmpty(null).Min();

    public float score => moves + (RiskWeight * risk) + (hold / HoldSecondsPerMove);
}

namespace Tarn;

/// <summary>The moments the game gives a sound.</summary>
public enum SoundCue
{
    /// <summary>A destructor cut a friend block.</summary>
    Cut,
    /// <summary>One block of a friend region that lost its link to the enemy went off.</summary>
    Ripple,
    /// <summary>An enemy block touched a destructor: the run failed.</summary>
    EnemyHit,
    /// <summary>The enemy figure took off for its nest in the picture.</summary>
    StepFly,
    /// <summary>The figure landed in its nest: the step is done.</summary>
    StepComplete,
    /// <summary>The level-complete panel opens.</summary>
    LevelComplete,
    /// <summary>A button was clicked.</summary>
    Click,
    /// <summary>One second of the continue offer went by.</summary>
    CountdownTick,
    /// <summary>A press hit the platform.</summary>
    PressLanding,
}

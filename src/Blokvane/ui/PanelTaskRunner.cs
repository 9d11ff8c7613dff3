namespace Tarn;

/// <summary>
/// Runs a panel's fades on the panel itself. Put on a panel that is used while the game stands still (the pause panel,
/// the settings it opens), together with <see cref="RunWhilePaused"/>, so its fades and its buttons work during the pause.
/// </summary>
public sealed class PanelTaskRunner : Component
{
}

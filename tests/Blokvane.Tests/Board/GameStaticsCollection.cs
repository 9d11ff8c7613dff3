namespace Blokvane.Tests.Board;

/// <summary>Tests that touch the game's statics run one after another.</summary>
[CollectionDefinition("Game statics", DisableParallelization = true)]
public sealed class GameStaticsCollection
{
}

namespace Blokvane.Tests.Services;

/// <summary>Tests that set the game's statics run one after another.</summary>
[CollectionDefinition("Game statics", DisableParallelization = true)]
public sealed class GameStaticsCollection
{
}

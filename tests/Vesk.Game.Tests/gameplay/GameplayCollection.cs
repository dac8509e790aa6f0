namespace Vesk.Game.Tests.gameplay;

// The clock and the level controller are process-wide component singletons.
[CollectionDefinition("gameplay", DisableParallelization = true)]
public sealed class GameplayCollection
{
}

namespace Spinblade.Tests;

/// <summary>The game's shared instances and events are class-wide, so runs of the game never overlap.</summary>
[CollectionDefinition("Game statics", DisableParallelization = true)]
public sealed class GameStaticsCollection;

namespace Spinblade.Server.Tests;

/// <summary>Tests that start a run of the game share its class-wide state, so they take turns.</summary>
[CollectionDefinition("Game statics", DisableParallelization = true)]
public sealed class GameStaticsCollection;

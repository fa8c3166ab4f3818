namespace Ridgeflip.Game.Tests.Flow;

/// <summary>Tests that touch the game's class-wide fields run one at a time and reset them.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GameStaticsCollection
{
    public const string Name = "Game statics";
}

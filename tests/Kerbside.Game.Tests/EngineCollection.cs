namespace Kerbside.Game.Tests;

/// <summary>
/// Tests that run the engine or read the game's state. The engine is one per process by design (one main loop,
/// scene, clock, preference store and log capture, as all game logic runs on the main thread), so these run one at
/// a time and apart from every other test. <see cref="GameTest"/> and <see cref="Garage.GameStateFixture"/> put
/// their test classes here; a test class of its own that touches the engine names it with
/// <c>[Collection(EngineCollection.Name)]</c>.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EngineCollection
{
    public const string Name = "Engine";
}

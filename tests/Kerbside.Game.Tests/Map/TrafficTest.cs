/*
 * Gives traffic tests a running City: the constructor registers the scenes and listens for the
 * player's car, Start runs a mode until that car appears, and Dispose stops listening and resets
 * the session.
 */
using Kerbside.Game.Economy;
using Kerbside.Game.Map;
using Kerbside.Game.Startup;
using Kerbside.Game.Tests.MapFlow;
using Kerbside.Game.Vehicle;

namespace Kerbside.Game.Tests.Map;

/// <summary>The real City started in a mode as the executable starts it, with the player's car spawned.</summary>
public abstract class TrafficTest : MapFlowTest
{
    private readonly List<CarController> _spawned = new();

    protected TrafficTest()
    {
        PlayerInputDevice.Current = new EngineInputDevice();
        GameScenes.RegisterAll();
        GameController.onMyCarSpawn += _spawned.Add;
    }

    public override void Dispose()
    {
        GameController.onMyCarSpawn -= _spawned.Add;
        GameSession.Reset();
        base.Dispose();
    }

    /// <summary>
    /// Call it once per test: the list is not cleared, so a second call would return the first car
    /// at once.
    /// </summary>
    protected CarController Start(GameModeType mode)
    {
        GameScenes.StartMode(mode);
        RunUntil(() => _spawned.Count > 0);
        return _spawned[0];
    }

    protected static TrafficSystem Facility => TrafficController.Instance.Facility!;
}

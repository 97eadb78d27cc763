using Kerbside.Game.Vehicle;
using Kerbside.Game.Economy;

namespace Kerbside.Game.Map;

/// <summary>Runs one mode on a loaded map: starts traffic once the player's car is there.</summary>
public abstract class GameModeController : IDisposable
{
    public GameModeData Data { get; }

    protected GameModeController(GameModeData data)
    {
        Data = data ?? throw new ArgumentNullException(nameof(data));
        GameController.onMyCarSpawn += OnMyCarSpawn;
    }

    private void OnMyCarSpawn(CarController car)
    {
        GameController.onMyCarSpawn -= OnMyCarSpawn;
        TrafficController.Instance.Init(car.Transform, Data.TrafficData);
    }

    /// <summary>Drops the controller's subscriptions; a newer map load replaces it.</summary>
    public virtual void Dispose() => GameController.onMyCarSpawn -= OnMyCarSpawn;
}

public sealed class FreeModeController : GameModeController
{
    public FreeModeController(GameModeData data) : base(data) { }
}

public sealed class TrafficModeController : GameModeController
{
    public TrafficModeController(GameModeData data) : base(data) { }
}

/// <summary>The speed test: times the player's car from standstill.</summary>
public sealed class TestModeController : GameModeController
{
    public TestModeController(GameModeData data) : base(data)
    {
        GameController.onMyCarSpawn += AttachTimer;
    }

    private void AttachTimer(CarController car)
    {
        GameController.onMyCarSpawn -= AttachTimer;
        car.AddComponent<VelocityTimer>().Init(car);
    }

    public override void Dispose()
    {
        base.Dispose();
        GameController.onMyCarSpawn -= AttachTimer;
    }
}

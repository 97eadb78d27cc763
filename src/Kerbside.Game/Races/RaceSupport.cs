using Kerbside.Game.Vehicle;
using Kerbside.Game.VehicleEffects;

namespace Kerbside.Game.Races;

/// <summary>
/// The player car's part in a race: held on the start line and repaired while the course is laid out,
/// released when the countdown ends or the race is left; the boost button is refilled for the start.
/// </summary>
public sealed class RaceSupport : IDisposable
{
    private readonly CarController _car;
    private bool _disposed;

    public RaceSupport(CarController car)
    {
        _car = car;
        RaceController.Events.onPrepare += OnPrepare;
        RaceController.Events.onStart += OnRelease;
        RaceController.Events.onLeave += OnRelease;
    }

    /// <summary>Gives every player's car its race support from now on (safe to call again).</summary>
    public static void Install()
    {
        MyBehaviour.Created -= Attach;
        MyBehaviour.Created += Attach;
    }

    private static void Attach(MyBehaviour behaviour)
    {
        if (behaviour.RaceSupport == null && behaviour.Vehicle is CarController car) behaviour.RaceSupport = new RaceSupport(car);
    }

    public bool IsHeld { get; private set; }

    private void OnPrepare(RaceController controller)
    {
        if (!_car.IsAlive) return;
        _car.SetBlockedControl(true);
        _car.ChangeLaunchState(true);
        (_car.DamageController as VehicleDamageController)?.TryRepair();
        IsHeld = true;
        var boost = MobileUI.EnableBoost;
        if (boost != null && boost.IsAlive)
        {
            boost.Restore();
            boost.GameObject.SetActive(false);
        }
    }

    private void OnRelease(RaceController controller)
    {
        if (!_car.IsAlive) return;
        _car.SetBlockedControl(false);
        _car.ChangeLaunchState(false);
        IsHeld = false;
        var boost = MobileUI.EnableBoost;
        if (boost != null && boost.IsAlive) boost.GameObject.SetActive(true);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        RaceController.Events.onPrepare -= OnPrepare;
        RaceController.Events.onStart -= OnRelease;
        RaceController.Events.onLeave -= OnRelease;
    }
}

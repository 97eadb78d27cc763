/*
 * Samples the car's speed every physics step against a clock that restarts each time the throttle
 * goes from released to pressed; until Init supplies a living car, each step returns early.
 */
using Kerbside.Engine;
using Kerbside.Game.Vehicle;

namespace Kerbside.Game.Map;

/// <summary>Acceleration test: logs the seconds from the throttle going down to each multiple of 50 km/h.</summary>
public sealed class VelocityTimer : Component
{
    public const float Error = 0.25f;

    private CarController? _carController;
    private float _startTime;
    private bool _state;

    public void Init(CarController controller) => _carController = controller;

    protected override void FixedUpdate()
    {
        var car = _carController;
        if (car == null || !car.IsAlive) return;
        var s = car.SpeedInKph;
        var throttle = car.CurrentAcceleration > 0f;
        if (throttle != _state)
        {
            _state = throttle;
            if (throttle)
            {
                _startTime = Time.TimeSinceStart;
                Log.Error("start timer");
            }
        }
        // The remainder catches speeds on or just above a multiple: 100.2 leaves 0.2 and logs,
        // 99.9 leaves 49.9 and does not. The integer test keeps speeds below 1 km/h quiet.
        if (s % 50f <= Error && (int)s != 0)
            Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0:f4} -- {1}", s, Time.TimeSinceStart - _startTime));
    }
}

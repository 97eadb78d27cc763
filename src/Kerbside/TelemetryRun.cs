using Kerbside.Engine;
using Kerbside.Game.Map;
using Kerbside.Game.Vehicle;

namespace Kerbside;

/// <summary>
/// <c>--telemetry FILE</c>: records the player's vehicle every physics step and writes FILE.csv and FILE.png on exit.
/// The vehicle is the map's player car, or on a scene without one the first vehicle in it.
/// </summary>
public sealed class TelemetryRun
{
    private readonly string _basePath;
    private TelemetryComponent? _recording;

    public TelemetryRun(string basePath) => _basePath = basePath;

    /// <summary>Called every frame until the player's vehicle is found and recorded.</summary>
    public void Attach()
    {
        if (_recording != null) return;
        var car = GameController.Instance?.PlayerCar1;
        if (car == null || !car.IsAlive)
        {
            var cars = GameObject.FindObjectsOfType<CarController>();
            car = cars.Count > 0 ? cars[0] : null;
        }
        if (car == null) return;
        _recording = car.GetComponent<TelemetryComponent>() ?? car.AddComponent<TelemetryComponent>();
        Log.Info($"telemetry: recording {car.GameObject.Name}");
    }

    /// <summary>Writes what was recorded; false (logged) when nothing could be written.</summary>
    public bool Finish()
    {
        if (_recording == null)
        {
            Log.Warning($"[TelemetryRun::Finish] no vehicle was recorded, {_basePath} not written");
            return false;
        }
        return _recording.Recorder.Write(_basePath, $"telemetry {Path.GetFileName(_basePath)}");
    }
}

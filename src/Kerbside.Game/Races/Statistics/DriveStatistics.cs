using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.Vehicle;

namespace Kerbside.Game.Races;

/// <summary>Metres driven, as straight chords sampled every <see cref="FramesInterval"/> frames.</summary>
public sealed class DriveStatistics
{
    public const int FramesInterval = 50;

    private readonly VehicleController _vehicleController;
    private Vector3 _previousPos;

    public DriveStatistics(VehicleController vehicle)
    {
        _vehicleController = vehicle;
        _previousPos = vehicle.Transform.Position;
    }

    public float ProgressM { get; private set; }

    public void Update()
    {
        if (Time.FrameCount % FramesInterval != 0) return;
        var position = _vehicleController.Transform.Position;
        ProgressM += Vector3.Distance(_previousPos, position);
        _previousPos = position;
    }
}

/// <summary>Metres jumped: the take-off-to-touchdown length of every landing.</summary>
public sealed class JumpStatistics
{
    private readonly VehicleController _vehicleController;

    public JumpStatistics(VehicleController vehicle)
    {
        _vehicleController = vehicle;
        vehicle.VehicleEvents.onLanding += OnLanding;
    }

    public float ProgressM { get; private set; }

    private void OnLanding(float distance) => ProgressM += distance;

    public void OnDestroy() => _vehicleController.VehicleEvents.onLanding -= OnLanding;
}

using Kerbside.Game.Vehicle;

namespace Kerbside.Game.Races;

/// <summary>
/// The three counters of one map visit for the player's car: metres driven, drifted and jumped. Owned by the
/// car's <see cref="MyBehaviour"/> and stepped with it; nothing is stored, a new visit starts from zero.
/// </summary>
public sealed class SessionStatistics : IBehaviour
{
    private readonly DriveStatistics _driveStatistics;
    private readonly DriftStatistics _driftStatistics;
    private readonly JumpStatistics _jumpStatistics;

    public SessionStatistics(VehicleController vehicle)
    {
        _driveStatistics = new DriveStatistics(vehicle);
        _driftStatistics = new DriftStatistics(vehicle);
        _jumpStatistics = new JumpStatistics(vehicle);
    }

    public float DriveProgressM => _driveStatistics.ProgressM;
    public float DriftProgressM => _driftStatistics.ProgressM;
    public float JumpProgressM => _jumpStatistics.ProgressM;

    public DriftStatistics Drift => _driftStatistics;

    /// <summary>Puts the counters on every player's car from now on (safe to call again).</summary>
    public static void Install()
    {
        MyBehaviour.Created -= Attach;
        MyBehaviour.Created += Attach;
    }

    /// <summary>The counters of a player's car, made on the spot when none were attached.</summary>
    public static SessionStatistics For(MyBehaviour behaviour)
    {
        if (behaviour.Statistics is SessionStatistics existing) return existing;
        var made = new SessionStatistics(behaviour.Vehicle);
        behaviour.Statistics = made;
        return made;
    }

    /// <summary>The counters of <paramref name="vehicle"/> when it is the player's car with counters, else none.</summary>
    public static SessionStatistics? Of(VehicleController? vehicle) =>
        vehicle != null && vehicle.CarBehaviour is MyBehaviour my ? my.Statistics as SessionStatistics : null;

    private static void Attach(MyBehaviour behaviour) => For(behaviour);

    public void Update()
    {
        _driveStatistics.Update();
        _driftStatistics.Update();
        _jumpStatistics.Update();
    }

    /// <summary>The player leaves the map: the drift under way is dropped and nothing more is paid.</summary>
    public void Leave() => _driftStatistics.Leave();

    public void OnDestroy()
    {
        _jumpStatistics.OnDestroy();
        _driftStatistics.OnDestroy();
    }
}

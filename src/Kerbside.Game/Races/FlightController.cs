using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.Economy;
using Kerbside.Game.Vehicle;

namespace Kerbside.Game.Races;

/// <summary>
/// The player's jump tracker: shows the length of a long jump while the car is in the air and pays soft
/// currency for it on landing, or hands the landing to the jump checkpoint the car just passed.
/// </summary>
public sealed class FlightController : IBehaviour
{
    public const float ShowProgressThresholdM = 20f;
    public const int FramesInterval = 5;
    public const float RewardPerMetre = 0.5f;
    public const string CaptionKey = "ui.window.pause.jump";
    public const string CaptionColour = "D0AD4C";

    private readonly VehicleController _vehicleController;
    private readonly CheckPointGUIController _guiController;
    private JumpCheckPoint? _checkPoint;
    private Vector3 _jumpPos;
    private float _progressM;
    private bool _isGrounded = true;
    private bool _progressIsShown;
    private bool _hasCheckPoint;

    public float ProgressM => _progressM;
    public bool IsProgressShown => _progressIsShown;
    public bool IsGrounded => _isGrounded;
    public JumpCheckPoint? CheckPoint => _checkPoint;

    public FlightController(VehicleController vehicle)
    {
        _vehicleController = vehicle;
        _guiController = CheckPointGUIController.Instance;
        _jumpPos = vehicle.Transform.Position;
        var events = vehicle.VehicleEvents;
        events.onJump += OnJump;
        events.onLanding += OnLanding;
        events.onRoofLanding += OnLanding;
        events.onReset += OnReset;
    }

    /// <summary>Puts a tracker on every player's car from now on (safe to call again).</summary>
    public static void Install()
    {
        MyBehaviour.Created -= Attach;
        MyBehaviour.Created += Attach;
    }

    /// <summary>The tracker of a player's car, made on the spot when none was attached.</summary>
    public static FlightController For(MyBehaviour behaviour)
    {
        if (behaviour.FlightController is FlightController existing) return existing;
        var made = new FlightController(behaviour.Vehicle);
        behaviour.FlightController = made;
        return made;
    }

    private static void Attach(MyBehaviour behaviour) => For(behaviour);

    /// <summary>The next landing goes to <paramref name="checkPoint"/> instead of the plain jump payout.</summary>
    public void SetCheckPoint(JumpCheckPoint checkPoint)
    {
        _checkPoint = checkPoint;
        _hasCheckPoint = true;
    }

    public void Update()
    {
        if (_isGrounded || Time.FrameCount % FramesInterval != 0) return;
        _progressM = Vector3.Distance(_jumpPos, _vehicleController.Transform.Position);
        if (_progressM < ShowProgressThresholdM && !_hasCheckPoint) return;
        if (!_progressIsShown)
        {
            _guiController.DistanceProgress.Show();
            _progressIsShown = true;
        }
        _guiController.DistanceProgress.UpdateView(RaceLocale.MeasurementSystem, _progressM, CaptionKey, CaptionColour);
    }

    private void OnJump()
    {
        _jumpPos = _vehicleController.Transform.Position;
        _isGrounded = false;
    }

    private void OnLanding(float distance)
    {
        // Touchdowns after a reset teleport, or a roll-over on the road, end no jump of ours.
        if (_isGrounded) return;
        var wasShown = _progressIsShown;
        if (wasShown)
        {
            _guiController.DistanceProgress.Hide();
            _progressIsShown = false;
        }
        if (_hasCheckPoint)
        {
            var checkPoint = _checkPoint;
            _checkPoint = null;
            _hasCheckPoint = false;
            if (checkPoint != null && checkPoint.IsAlive) checkPoint.OnLanding(distance);
        }
        // A jump can pass the readout threshold between two samples and land before the next: it still pays.
        else if (wasShown || distance >= ShowProgressThresholdM)
        {
            var reward = (int)(distance * RewardPerMetre);
            if (reward > 0)
            {
                BankAccount.AddValue(CurrencyType.Soft, reward);
                _guiController.Reward.Show(CurrencyType.Soft, reward);
            }
        }
        _isGrounded = true;
        _progressM = 0f;
        _jumpPos = _vehicleController.Transform.Position;
    }

    private void OnReset() => OnLanding(_progressM);

    public void OnDestroy()
    {
        var events = _vehicleController.VehicleEvents;
        events.onJump -= OnJump;
        events.onLanding -= OnLanding;
        events.onRoofLanding -= OnLanding;
        events.onReset -= OnReset;
    }
}

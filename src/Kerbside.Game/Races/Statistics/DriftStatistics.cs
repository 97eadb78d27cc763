using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.Economy;
using Kerbside.Game.Vehicle;

namespace Kerbside.Game.Races;

/// <summary>
/// Metres drifted, with the live readout of a drift longer than <see cref="DistanceThreshold"/> and its payout
/// <see cref="DelayBetweenReset"/> seconds after it ends.
/// </summary>
/// <remarks>
/// The payout waits on the map's own clock: real seconds counted only by the car's physics steps, so it never
/// runs while the game is paused, stretches with no time scale, and dies with the car when the map goes. There is
/// at most one pending check per drift, and leaving the map drops it with the readout.
/// A race pays its own prize: metres drifted while one is in progress count towards the total but not towards
/// a payout or its readout, which would cover the race HUD.
/// </remarks>
public sealed class DriftStatistics
{
    public const float DistanceThreshold = 5f;
    public const float DelayBetweenReset = 3f;
    public const int FramesInterval = 5;
    public const float RewardPerMetre = 0.5f;
    public const string CaptionKey = "ui.window.pause.drift";
    public const string CaptionColour = "21BAA0";

    private readonly VehicleController _vehicleController;
    private CheckPointGUIController? _guiController;
    private Vector3 _previousPos;
    private float _currentProgress;
    private bool _progressIsShown;
    private bool _alreadyIn;
    private bool _resetPending;
    private float _resetWaited;
    private bool _left;

    public DriftStatistics(VehicleController vehicle)
    {
        _vehicleController = vehicle;
        _previousPos = vehicle.Transform.Position;
        IsDrifting = () => _vehicleController.IsDriftNow;
    }

    public float ProgressM { get; private set; }
    public float CurrentProgress => _currentProgress;
    public bool IsProgressShown => _progressIsShown;
    public bool IsResetPending => _resetPending;

    /// <summary>Whether the car drifts now; the car's own reading unless a test scripts it.</summary>
    internal Func<bool> IsDrifting { get; set; }

    private CheckPointGUIController Gui => _guiController != null && _guiController.IsAlive
        ? _guiController
        : _guiController = CheckPointGUIController.Instance;

    public void Update()
    {
        if (_left) return;
        if (_resetPending)
        {
            // Real seconds per step, whatever the time scale; no steps run while paused.
            var scale = Time.TimeScale;
            if (scale > 0f) _resetWaited += Time.FixedDeltaTime / scale;
            if (_resetWaited >= DelayBetweenReset) Reset();
        }
        if (Time.FrameCount % FramesInterval != 0) return;
        var drifting = IsDrifting();
        if (drifting)
        {
            Measure();
            return;
        }
        if (_alreadyIn && !_resetPending)
        {
            _resetPending = true;
            _resetWaited = 0f;
        }
    }

    private void Measure()
    {
        var position = _vehicleController.Transform.Position;
        if (!_alreadyIn)
        {
            _previousPos = position;
            _alreadyIn = true;
            return;
        }
        var d = Vector3.Distance(_previousPos, position);
        _previousPos = position;
        ProgressM += d;
        if (RaceController.InProgress) return;
        _currentProgress += d;
        if (_currentProgress <= DistanceThreshold) return;
        var gui = Gui;
        if (!_progressIsShown)
        {
            gui.DistanceProgress.Show();
            _progressIsShown = true;
        }
        gui.DistanceProgress.UpdateView(RaceLocale.MeasurementSystem, _currentProgress, CaptionKey, CaptionColour);
    }

    private void Reset()
    {
        _resetPending = false;
        _resetWaited = 0f;
        // A drift that started again within the wait goes on counting.
        if (IsDrifting()) return;
        if (_progressIsShown)
        {
            var gui = Gui;
            gui.DistanceProgress.Hide();
            _progressIsShown = false;
            var reward = (int)(_currentProgress * RewardPerMetre);
            if (reward > 0)
            {
                BankAccount.AddValue(CurrencyType.Soft, reward);
                gui.Reward.Show(CurrencyType.Soft, reward);
            }
        }
        _currentProgress = 0f;
        _alreadyIn = false;
    }

    /// <summary>Leaving the map drops the drift under way unpaid, with its readout; nothing is counted after.</summary>
    public void Leave()
    {
        _left = true;
        _resetPending = false;
        if (_progressIsShown && _guiController != null && _guiController.IsAlive) _guiController.DistanceProgress.Hide();
        _progressIsShown = false;
        _currentProgress = 0f;
        _alreadyIn = false;
    }

    public void OnDestroy() => _resetPending = false;
}

using System.Collections;
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.Ads;
using Kerbside.Game.Common;
using Kerbside.Game.Economy;
using Kerbside.Game.Vehicle;

namespace Kerbside.Game.Races;

/// <summary>Where a race is in its flow.</summary>
public enum RaceState { Idle, Preparing, CountingDown, Running, Finished }

/// <summary>
/// Runs one race along the gates of a <see cref="RaceStart"/>; the bot race and the time race share its flow:
/// accept → fade (car to the start, course shown) → countdown → gates and laps → finish → win or lose.
/// Its steps run on the map's race HUD, so nothing of a race outlives the map.
/// </summary>
public abstract class RaceController
{
    public const float PrepareFadeDuration = 2f;
    public const float FinishWindowSeconds = 1f;

    /// <summary>The process-wide part of the races: the hub, the race being run and the win count.</summary>
    private sealed class Shared
    {
        public readonly RaceEvents Events = new();
        public RaceStart? StartPoint;
        public RaceController? Instance;
        public int VictoryWithoutAdNumber;
        public bool AutoAnswer;
    }

    private static readonly Slot<Shared> _shared = GameState.Slot(static () => new Shared());

    /// <summary>The race flow's hub; a reset of the game state makes a new one without listeners.</summary>
    public static RaceEvents Events => _shared.Value.Events;

    /// <summary>The race start being raced, or null before the first race.</summary>
    public static RaceStart? StartPoint
    {
        get => _shared.Value.StartPoint;
        protected set => _shared.Value.StartPoint = value;
    }

    /// <summary>The race last started; the pause window restarts and leaves it.</summary>
    public static RaceController? instance
    {
        get => _shared.Value.Instance;
        protected set => _shared.Value.Instance = value;
    }

    /// <summary>Wins whose reward was not doubled, counted for the interstitial rule; memory only.</summary>
    public static int victoryWithoutAdNumber
    {
        get => _shared.Value.VictoryWithoutAdNumber;
        set => _shared.Value.VictoryWithoutAdNumber = value;
    }

    /// <summary>When set, the win takes the plain reward at once (command-line runs with nobody to answer).</summary>
    public static bool AutoAnswer
    {
        get => _shared.Value.AutoAnswer;
        set => _shared.Value.AutoAnswer = value;
    }

    protected readonly Dictionary<int, RaceMember> _raceMembers = new(5);
    public RaceGUI? raceGUI;
    public CarController? myCar;
    public int lapsLeft;

    private CheckPointManager? _checkPoints;
    private readonly List<RaceStart> _otherStarts = new();
    private IResetter? _myUsualResetter;
    private Routine? _winSequence;
    private bool _subscribed;
    private float _lapStart;

    protected RaceController() => RaceMap.onGameExit += OnGameExit;

    public IReadOnlyDictionary<int, RaceMember> RaceMembers => _raceMembers;
    public RaceState State { get; protected set; }
    /// <summary>Seconds since the countdown reached zero, on the physics clock; stops at the finish.</summary>
    public float RaceTime { get; protected set; }
    /// <summary>The player's place when the race ended (0: did not finish) and the field size.</summary>
    public int FinishPosition { get; protected set; }
    public int FinishFieldSize { get; protected set; }
    public bool IsRunning => State == RaceState.Running;
    /// <summary>Between accept and the end of the race: the pause window offers restart and leave.</summary>
    public bool IsActive => State is RaceState.Preparing or RaceState.CountingDown or RaceState.Running;
    public RaceData Data => StartPoint!.RaceData;
    public int LapsDone => Data.Laps - 1 - lapsLeft;

    /// <summary>The player's start relative to the race's start point, in its own orientation.</summary>
    protected abstract Vector3 MyOffset { get; }

    /// <summary>From the pause window: restarts the race once the opening fade is over.</summary>
    public static void Restart() => instance?.OnRestart();

    /// <summary>From the pause window: leaves the race.</summary>
    public static void Leave() => instance?.OnLeave();

    /// <summary>From accept until the race is over for good or left (a lost race's question included).</summary>
    public static bool InProgress => instance is { State: not RaceState.Idle };

    public bool IsLastPoint(int index) => index + 1 == Data.Points.Count;

    // ---- start ----

    /// <summary>The shared start; false (with a log line naming the race) when the race cannot be run.</summary>
    protected bool BeginRace(RaceStart raceStart)
    {
        if (IsActive || (instance != null && instance != this && instance.IsActive))
        {
            Log.Warning($"[RaceController::StartRace] a race is already running; '{raceStart.RaceName}' ignored");
            return false;
        }
        var faults = raceStart.RaceData.Validate();
        if (faults.Count > 0)
        {
            foreach (var fault in faults) Log.Error($"[RaceController::StartRace] race '{raceStart.RaceName}': {fault}");
            return false;
        }
        var car = RaceMap.PlayerCar;
        if (car == null || car.RaceMember == null)
        {
            Log.Error($"[RaceController::StartRace] race '{raceStart.RaceName}': no player car on the map");
            return false;
        }
        instance = this;
        StartPoint = raceStart;
        raceStart.Enable(false);
        raceGUI = RaceGUI.Instance;
        raceGUI.Bind(this);
        lapsLeft = Data.Laps - 1;
        MobileUI.Instance?.SetSwitchablePanelActive(false);
        raceStart.guiController.StartRace.Hide();
        myCar = car;
        _raceMembers.Clear();
        _raceMembers[RaceMember.MY_ID] = car.RaceMember;
        _checkPoints = GameObject.FindObjectsOfType<CheckPointManager>(includeInactive: true).FirstOrDefault();
        RaceMap.onPause += OnPause;
        _subscribed = true;
        Prepare(OnHalfTime);
        return true;
    }

    private void Prepare(Action midpoint)
    {
        State = RaceState.Preparing;
        RaceTime = 0f;
        raceGUI!.ShowPrepareTimer(PrepareFadeDuration, midpoint, () => State = RaceState.CountingDown, Go);
    }

    /// <summary>Screen covered on a first run: announce, move the car, lay out the gates.</summary>
    protected virtual void OnHalfTime()
    {
        Events.OnPrepare(this);
        MoveToStart();
        ActivateGates();
    }

    /// <summary>Screen covered on a retry or restart.</summary>
    protected virtual void OnRetryHalfTime()
    {
        Events.OnPrepare(this);
        MoveToStart();
        ReactivateGates();
    }

    private void MoveToStart()
    {
        if (myCar == null || !myCar.IsAlive) return;
        var s = StartPoint!.StartPoint;
        var r = s.Rotation;
        myCar.ResetToRoad(s.Position + Vector3.Transform(MyOffset, r), r);
        // During a race a reset puts the car back at the last gate it passed.
        if (myCar.Resetter is not RacePointResetter)
        {
            _myUsualResetter = myCar.Resetter;
            myCar.Resetter = new RacePointResetter(myCar);
        }
        foreach (var member in _raceMembers.Values) member.ResetProgress();
    }

    private void ActivateGates()
    {
        RaceWayPoint.Entered -= OnGateEntered;
        RaceWayPoint.Entered += OnGateEntered;
        var points = Data.Points;
        for (var i = 0; i < points.Count; i++) points[i].Activate(myCar?.Transform, i, i + 1 == points.Count, raceGUI?.Turn);
        points[0].Show();
        _checkPoints?.HideAll();
        // The other race starts are no checkpoints of the manager; they step aside too.
        _otherStarts.Clear();
        foreach (var other in GameObject.FindObjectsOfType<RaceStart>())
            if (other != StartPoint)
            {
                _otherStarts.Add(other);
                other.Enable(false);
            }
        ShowRaceScenery(true);
    }

    private void ReactivateGates()
    {
        foreach (var p in Data.Points) p.Reactivate();
        Data.Points[0].Show();
    }

    private void ShowRaceScenery(bool racing)
    {
        foreach (var o in Data.NecessaryObjects) o?.SetActive(racing);
        foreach (var o in Data.UnnecessaryObjects) o?.SetActive(!racing);
    }

    /// <summary>The countdown reached zero.</summary>
    protected virtual void Go()
    {
        State = RaceState.Running;
        RaceTime = 0f;
        _lapStart = 0f;
        Log.Info($"race started: {StartPoint!.RaceName}");
        Events.OnStart(this);
    }

    /// <summary>One physics step of a running race (called by the race HUD).</summary>
    public virtual void Step(float dt) => RaceTime += dt;

    // ---- gates ----

    private void OnGateEntered(RaceWayPoint point, int index, int memberId)
    {
        if (State != RaceState.Running || !_raceMembers.ContainsKey(memberId)) return;
        if (!Data.Points.Contains(point)) return;
        OnPointEnter(point, index, memberId);
    }

    /// <summary>A member passed a gate; the base only announces it.</summary>
    protected virtual void OnPointEnter(RaceWayPoint point, int index, int memberId) => Events.OnPointEnter(index, memberId);

    /// <summary>
    /// The player's gate: HUD count, this gate off and the next on; at the finish gate a new lap or the end, won
    /// when <paramref name="victory"/> (a flag, not a callback: a closure would be made at every gate).
    /// </summary>
    protected void AdvancePlayer(RaceWayPoint point, int index, bool victory)
    {
        raceGUI?.UpdateCheckPoints();
        point.Hide();
        if (!IsLastPoint(index))
        {
            Data.Points[index + 1].Show();
            return;
        }
        var lap = LapsDone + 1;
        Log.Info($"lap {lap}/{Data.Laps}: {RaceTimeFormat.Format(RaceTime - _lapStart)}");
        _lapStart = RaceTime;
        OnLapDone(lap);
        if (lapsLeft == 0)
        {
            OnFinish(victory);
            return;
        }
        lapsLeft -= 1;
        Data.Points[0].Show();
        raceGUI?.UpdateLaps();
    }

    /// <summary>The player completed lap <paramref name="lap"/>; the time race keeps its ghost here.</summary>
    protected virtual void OnLapDone(int lap) { }

    // ---- finish ----

    protected virtual void OnFinish(bool victory)
    {
        State = RaceState.Finished;
        Events.OnFinish(this);
        raceGUI?.Turn?.Hide();
        foreach (var p in Data.Points) p.HideFinal();
        Log.Info($"race finished: {StartPoint!.RaceName}, position {FinishPosition} of {FinishFieldSize}, time {RaceTimeFormat.Format(RaceTime)}");
        if (victory) _winSequence = raceGUI?.StartRoutine(WinSequence());
        else LoseSequence();
    }

    private IEnumerator WinSequence()
    {
        var start = StartPoint!;
        var reward = Data.Reward;
        var panels = start.guiController;
        OnComplete(true);
        RaceMap.Windows?.ShowFinish();
        yield return Yielders.WaitForSeconds(FinishWindowSeconds);
        RaceMap.Windows?.HideFinish();
        var settings = new WatchAdSettings(CurrencyType.Soft, reward, () => victoryWithoutAdNumber = 0, AdAfterUndoubledWin, null);
        if (AutoAnswer)
        {
            Pay(start, reward);
            settings.OnNoClick();
            yield break;
        }
        panels.DoubleReward.Show(settings, () =>
        {
            // A video for double; a failed or skipped one still pays the plain reward.
            BankAccount.TryAddForAd(CurrencyType.Soft, AdvertisingCallPlace.InGame, 2 * reward, () =>
            {
                Paid(start, 2 * reward);
                settings.OnYesClick();
            }, () => Pay(start, reward));
        }, () =>
        {
            Pay(start, reward);
            settings.OnNoClick();
        });
    }

    private static void Pay(RaceStart start, int reward)
    {
        BankAccount.AddValue(CurrencyType.Soft, reward);
        Paid(start, reward);
    }

    // Paid first (the wallet logs "reward paid"), marked complete after: a failed video never loses the win.
    private static void Paid(RaceStart start, int amount)
    {
        if (start.IsAlive)
        {
            start.guiController.Reward.Show(CurrencyType.Soft, amount);
            start.Complete();
        }
    }

    /// <summary>Every n-th win taken without the video shows a skippable interstitial.</summary>
    private static void AdAfterUndoubledWin()
    {
        victoryWithoutAdNumber += 1;
        if (AdsFrequency.IsDue(victoryWithoutAdNumber, GameData.Instance.advertisingSettings.ShowAdsWinRace))
            AdvertisingViewer.Instance.ShowSkipping(AdsCallPlace.RaceWin, null, null, null);
    }

    private void LoseSequence()
    {
        // Without a window layer there is nobody to ask: the loss is final.
        if (RaceMap.Windows is { } windows) windows.ShowRestartQuestion(OnRetry, () => OnComplete(false));
        else OnComplete(false);
    }

    /// <summary>Retry after losing.</summary>
    protected virtual void OnRetry()
    {
        if (State != RaceState.Finished) return;
        Events.OnRetry(this);
        lapsLeft = Data.Laps - 1;
        Prepare(OnRetryHalfTime);
    }

    /// <summary>The race is over for good: the map comes back.</summary>
    protected virtual void OnComplete(bool victory)
    {
        _raceMembers.Clear();
        Events.OnComplete(this, victory);
        RestoreMap(reenableStart: !victory);
    }

    // ---- pause window ----

    /// <summary>True once the opening fade is over and until the finish.</summary>
    public bool CanRestart => State is RaceState.CountingDown or RaceState.Running && raceGUI != null && !raceGUI.BeforeCounterStart;

    /// <summary>The player restarts the race from the pause window; nothing during the opening fade.</summary>
    public virtual void OnRestart()
    {
        if (!CanRestart) return;
        raceGUI?.Turn?.Hide();
        raceGUI?.StopCounter();
        foreach (var p in Data.Points) p.HideFinal();
        Events.OnRestart(this);
        lapsLeft = Data.Laps - 1;
        Prepare(OnRetryHalfTime);
    }

    /// <summary>The player leaves the race from the pause window (also from the finish screens).</summary>
    public virtual void OnLeave()
    {
        if (State == RaceState.Idle) return;
        if (raceGUI != null && raceGUI.BeforeCounterStart) RaceMap.CancelFade();
        StopWinSequence();
        RaceMap.Windows?.HideAll();
        raceGUI?.Turn?.Hide();
        raceGUI?.StopCounter();
        foreach (var p in Data.Points) p.HideFinal();
        _raceMembers.Clear();
        Events.OnLeave(this);
        RestoreMap(reenableStart: true);
    }

    private void RestoreMap(bool reenableStart)
    {
        _checkPoints?.ShowAll();
        foreach (var other in _otherStarts)
            if (other != null && other.IsAlive && !other.IsCompleted) other.Enable(true);
        _otherStarts.Clear();
        MobileUI.Instance?.SetSwitchablePanelActive(true);
        if (reenableStart && StartPoint != null && StartPoint.IsAlive && !StartPoint.IsCompleted) StartPoint.Enable(true);
        raceGUI?.Hide();
        Unsubscribe();
        ShowRaceScenery(false);
        if (myCar != null && myCar.IsAlive && _myUsualResetter != null)
        {
            myCar.Resetter.Dispose();
            myCar.Resetter = _myUsualResetter;
        }
        _myUsualResetter = null;
        State = RaceState.Idle;
    }

    private void StopWinSequence()
    {
        _winSequence?.Stop();
        _winSequence = null;
    }

    private void Unsubscribe()
    {
        if (!_subscribed) return;
        _subscribed = false;
        RaceWayPoint.Entered -= OnGateEntered;
        RaceMap.onPause -= OnPause;
    }

    /// <summary>The player quits the map: drop the race without touching the scene being unloaded.</summary>
    protected virtual void OnGameExit() => Drop();

    /// <summary>The map went away (scene change): nothing of the race may run on.</summary>
    public void OnSceneGone()
    {
        if (State == RaceState.Idle && !_subscribed) return;
        OnGameExit();
    }

    protected void Drop()
    {
        _raceMembers.Clear();
        Unsubscribe();
        StopWinSequence();
        _myUsualResetter = null;
        State = RaceState.Idle;
        raceGUI = null;
        myCar = null;
    }

    private void OnPause(bool paused)
    {
        foreach (var member in _raceMembers.Values)
            if (member != null && member.IsAlive && member.CarController is { } car && car.IsAlive) car.EnableSounds(!paused);
    }
}

/*
 * Runs a race against the clock on top of RaceController, through one shared instance. StartRace
 * keeps the race's data and initialises the race GUI; the half-time hooks of a start or a retry
 * then prepare a ghost, which records the player and replays the best stored run. Step moves that
 * ghost, refreshes the delta readout and ends the run as lost when time is up, while gate entries
 * advance the player towards a win.
 */
using Kerbside.Game.Vehicle;
using System.Runtime.CompilerServices;
using System.Numerics;

namespace Kerbside.Game.Races;

/// <summary>The race against the clock: every gate, lap after lap, before the time runs out.</summary>
public sealed class TimeRaceController : RaceController
{
    private static readonly Common.Slot<StrongBox<TimeRaceController?>> _instance = Common.GameState.Slot(static () => new StrongBox<TimeRaceController?>());

    public TimeRace? startPoint;
    private TimeRaceGhost? _ghost;

    /// <summary>Made on first use; lives as long as the game state.</summary>
    public static TimeRaceController Instance => _instance.Value.Value ??= new TimeRaceController();

    protected override Vector3 MyOffset => new(3f, -1f, 0f);

    /// <summary>Seconds left on the clock while the race runs.</summary>
    public float TimeLeft => startPoint == null ? 0f : startPoint.TimeRaceData.Time - RaceTime;
    public TimeRaceGhost? Ghost => _ghost;

    public void StartRace(TimeRace raceStart)
    {
        startPoint = raceStart;
        if (!BeginRace(raceStart)) return;
        raceGUI?.Initialize(raceStart.TimeRaceData);
    }

    protected override void OnHalfTime()
    {
        base.OnHalfTime();
        PrepareGhost();
    }

    protected override void OnRetryHalfTime()
    {
        base.OnRetryHalfTime();
        PrepareGhost();
    }

    /// <summary>
    /// Disposes the last attempt's ghost first, because its car in the scene outlives the
    /// reference. Without a live car the race runs with no ghost.
    /// </summary>
    private void PrepareGhost()
    {
        _ghost?.Dispose();
        _ghost = myCar != null && myCar.IsAlive ? TimeRaceGhost.Prepare(startPoint!, myCar) : null;
    }

    protected override void Go()
    {
        base.Go();
        // A race with no time allowed is lost at once; OnFinish ignores any state but Running, so
        // this follows base.Go.
        if (startPoint!.TimeRaceData.Time <= 0) OnFinish(false);
    }

    public override void Step(float dt)
    {
        base.Step(dt);
        _ghost?.Step(RaceTime);
        raceGUI?.SetGhostDelta(_ghost?.DeltaAt(RaceTime, myCar));
        // With 60 s allowed, a RaceTime of 60.02 leaves -0.02 and loses.
        if (TimeLeft <= 0f) OnFinish(false);
    }

    protected override void OnPointEnter(RaceWayPoint point, int index, int memberId)
    {
        if (memberId != RaceMember.MY_ID) return;
        base.OnPointEnter(point, index, memberId);
        AdvancePlayer(point, index, victory: true);
    }

    protected override void OnFinish(bool victory)
    {
        if (State != RaceState.Running) return;
        FinishFieldSize = 1;
        FinishPosition = victory ? 1 : 0;
        // Must precede EndGhost, which drops the recording; a lost run is never saved.
        if (victory) _ghost?.Finish(RaceTime);
        EndGhost();
        base.OnFinish(victory);
    }

    protected override void OnRetry()
    {
        if (State != RaceState.Finished) return;
        base.OnRetry();
        raceGUI?.Initialize(startPoint!.TimeRaceData);
    }

    public override void OnRestart()
    {
        if (!CanRestart) return;
        EndGhost();
        base.OnRestart();
        raceGUI?.Initialize(startPoint!.TimeRaceData);
    }

    public override void OnLeave()
    {
        if (State == RaceState.Idle) return;
        EndGhost();
        base.OnLeave();
    }

    protected override void OnGameExit()
    {
        EndGhost();
        base.OnGameExit();
    }

    private void EndGhost()
    {
        _ghost?.Dispose();
        _ghost = null;
        raceGUI?.SetGhostDelta(null);
    }
}

using Kerbside.Game.Vehicle;
using System.Runtime.CompilerServices;
using System.Numerics;
using Kerbside.Engine;

namespace Kerbside.Game.Races;

/// <summary>
/// The race against four bots: they start on a grid ahead of the player; whoever completes the last lap
/// first wins. The order is laps, then gates, then distance to the next gate.
/// </summary>
public sealed class BotRaceController : RaceController
{
    public const float PositionInterval = 1f;

    private static readonly Common.Slot<StrongBox<BotRaceController?>> _instance = Common.GameState.Slot(static () => new StrongBox<BotRaceController?>());

    public CarPositionCalculator? positionCalculator;
    public BotRace? startPoint;
    private float _positionTimer;
    private int _finishedCount;

    /// <summary>Made on first use; lives as long as the game state.</summary>
    public static BotRaceController Instance => _instance.Value.Value ??= new BotRaceController();

    protected override Vector3 MyOffset => new(3f, -1f, -24f);

    public void StartRace(BotRace raceStart)
    {
        startPoint = raceStart;
        if (!BeginRace(raceStart)) return;
        raceGUI?.Initialize(raceStart.BotRaceData);
    }

    protected override void OnHalfTime()
    {
        CreateBots();
        base.OnHalfTime();
    }

    protected override void OnRetryHalfTime()
    {
        CreateBots();
        base.OnRetryHalfTime();
    }

    private void CreateBots()
    {
        BotCarsController.OnRaceFinish();
        BotCarsController.Create(startPoint!, _raceMembers);
        // Built after all bots are placed, whatever their count, so the positions never go unmade.
        positionCalculator = new CarPositionCalculator(_raceMembers.Values, Data);
        _finishedCount = 0;
    }

    protected override void Go()
    {
        _positionTimer = 0f;
        BotCarsController.OnRaceStart();
        base.Go();
        UpdatePositions();
    }

    public override void Step(float dt)
    {
        base.Step(dt);
        _positionTimer += dt;
        if (_positionTimer < PositionInterval) return;
        _positionTimer -= PositionInterval;
        UpdatePositions();
    }

    private void UpdatePositions()
    {
        var calc = positionCalculator;
        if (calc == null) return;
        calc.Update();
        var members = calc.RaceMembers;
        var me = myCar != null && myCar.IsAlive ? myCar.Transform.Position : Vector3.Zero;
        for (var i = 0; i < members.Count; i++)
            if (members[i] is BotRaceMember bot && bot.NickName != null)
                bot.NickName.UpdateNick(i, (bot.Transform.Position - me).LengthSquared());
        raceGUI?.UpdatePosition(calc.PlaceOf(RaceMember.MY_ID), members.Count);
    }

    protected override void OnPointEnter(RaceWayPoint point, int index, int memberId)
    {
        var member = _raceMembers[memberId];
        if (member.IsFinished) return;
        // Only the next gate counts: a skipped one must be fetched, a passed one going the wrong way is ignored.
        if (index != (member.lastPoint + 1) % Data.Points.Count || (member.lastPoint == RaceMember.NoPoint && index != 0)) return;
        base.OnPointEnter(point, index, memberId);
        member.lastPoint = index;
        var last = IsLastPoint(index);
        if (last)
        {
            member.lapsDone += 1;
            member.lastPoint = RaceMember.NoPoint;
        }
        var finished = last && member.lapsDone >= Data.Laps;
        if (finished)
        {
            member.finishPlace = ++_finishedCount;
            member.finishTime = RaceTime;
            if (memberId != RaceMember.MY_ID)
                Log.Info($"finish: {member.DisplayName}, position {member.finishPlace} of {_raceMembers.Count}, time {RaceTimeFormat.Format(RaceTime)}");
        }
        if (memberId == RaceMember.MY_ID)
        {
            // Decided by the order at the moment the player crosses the line, not by the last periodic update.
            AdvancePlayer(point, index, victory: member.finishPlace == 1);
            return;
        }
        if (finished) BotCarsController.StopOne(memberId);
    }

    protected override void OnFinish(bool victory)
    {
        FinishFieldSize = _raceMembers.Count;
        FinishPosition = _raceMembers.TryGetValue(RaceMember.MY_ID, out var me) ? me.finishPlace : 0;
        positionCalculator = null;
        _raceMembers.Clear();
        BotCarsController.OnRaceFinish();
        base.OnFinish(victory);
    }

    protected override void OnRetry()
    {
        if (State != RaceState.Finished) return;
        base.OnRetry();
        raceGUI?.Initialize(startPoint!.BotRaceData);
        if (myCar?.RaceMember != null) _raceMembers[RaceMember.MY_ID] = myCar.RaceMember;
    }

    public override void OnRestart()
    {
        if (!CanRestart) return;
        positionCalculator = null;
        _raceMembers.Clear();
        if (myCar?.RaceMember != null) _raceMembers[RaceMember.MY_ID] = myCar.RaceMember;
        raceGUI?.Initialize(startPoint!.BotRaceData);
        BotCarsController.OnRaceFinish();
        base.OnRestart();
    }

    public override void OnLeave()
    {
        if (State == RaceState.Idle) return;
        positionCalculator = null;
        BotCarsController.OnRaceFinish();
        base.OnLeave();
    }

    protected override void OnGameExit()
    {
        base.OnGameExit();
        positionCalculator = null;
        BotCarsController.OnGameExit();
    }
}

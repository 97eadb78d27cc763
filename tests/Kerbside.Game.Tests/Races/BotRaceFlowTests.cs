/*
 * Launches the bot race, moves chosen cars through its gates and reads the outcome from the
 * members, the HUD, the windows and the log. Accept finds and starts the race and keeps it in
 * `_start`, which Gates reads, so the gates are usable only after it. RunToGo then carries the
 * race past its waiting phase, HoldBots freezes the bots, and a test releases the one it wants to
 * drive. The last test skips Accept, because its launch has to fail.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.Garage;
using Kerbside.Game.Races;
using Kerbside.Game.UI;
using Kerbside.Game.Vehicle;

namespace Kerbside.Game.Tests.Races;

/// <summary>The bot race on the City's ring: the grid, gates in order, laps in the order, the finish as it is crossed.</summary>
public sealed class BotRaceFlowTests : RaceRig
{
    private BotRace _start = null!;

    private BotRaceController Accept(int laps = 1)
    {
        _start = (BotRace)RaceLaunch.Find("bot")!;
        // The lap count must be in the race data before the launch. The controller instance is
        // read only after Start has returned true.
        _start._raceData._laps = laps;
        Assert.True(RaceLaunch.Start(_start));
        return BotRaceController.Instance;
    }

    private IReadOnlyList<RaceWayPoint> Gates => _start.RaceData.Points;
    private static BotRaceMember Bot(int id) => BotCarsController.Cars[id];

    /// <summary>All bots stand still on their grid slots; tests drive the one they need.</summary>
    private void HoldBots()
    {
        // Blocks the bots that exist at this moment, so it has to come after RunToGo; with no bots
        // on the grid it would do nothing.
        foreach (var bot in BotCarsController.Cars.Values) bot.AIControl!.SetBlockedControl(true);
    }

    private void DriveLap(CarController car)
    {
        // Gates count only in list order, so one pass through the list is exactly one lap.
        foreach (var g in Gates) DriveThrough(g, car);
    }

    [Fact]
    public void FourBotsWaitOnTheGridInFrontOfThePlayer_OnCatalogueCarsOtherThanThePlayers()
    {
        var race = Accept();
        // The bots are not there straight after the launch, so this waits up to 300 frames for all
        // four.
        RunUntil(() => BotCarsController.Cars.Count == 4, 300);
        var s = _start.StartPoint;
        for (var id = 1; id <= 4; id++)
        {
            // Bot ids start at 1 and the offsets at 0. An offset is given relative to the start
            // point, so it is turned by the start rotation first. Heights are left out of the
            // comparison below.
            var expected = s.Position + Vector3.Transform(BotCarsController.offsets[id - 1], s.Rotation);
            Assert.InRange(Vector3.Distance(Bot(id).Transform.Position with { Y = 0 }, expected with { Y = 0 }), 0f, 0.5f);
            Assert.NotEqual(CarStorage.CurrentCarData.Id, Bot(id).CarId);
            Assert.NotNull(Bot(id).NickName);
            // A name equal to its own lookup key would mean that the text was not found.
            Assert.NotEqual(Bot(id).NickName!.NickText, $"race.nickname.{Bot(id).NickName!.NickNumber}");
        }
        Assert.Equal(4, BotCarsController.Cars.Values.Select(b => b.NickName!.NickNumber).Distinct().Count());
        // The player's slot is 24 behind the start point and 3 to the side.
        var mine = s.Position + Vector3.Transform(new Vector3(3f, 0f, -24f), s.Rotation);
        Assert.InRange(Vector3.Distance(Car.Transform.Position with { Y = 0 }, mine with { Y = 0 }), 0f, 0.5f);
        Assert.Equal(5, race.RaceMembers.Count);
        var grid = Bot(1).Transform.Position;
        Frames(60);
        Assert.False(race.IsRunning);
        Assert.InRange(Vector3.Distance(Bot(1).Transform.Position with { Y = 0 }, grid with { Y = 0 }), 0f, 0.2f);
        RunToGo();
        Frames(100);
        Assert.True(Vector3.Distance(Bot(1).Transform.Position, grid) > 5f, "released at the start");
        Assert.Equal("<color=#FFFFFF>5</color>/<size=48>5</size>", Hud.PositionText);
    }

    [Fact]
    public void ABotFinishingFirstStopsAtTheLine_AndThePlayerArrivingLaterLoses()
    {
        Accept();
        RunToGo();
        HoldBots();
        var bot = Bot(2);
        bot.AIControl!.SetBlockedControl(false);
        DriveLap(bot.CarController!);
        Assert.Equal(1, bot.finishPlace);
        Assert.False(bot.GameObject.ActiveSelf, "a finished bot leaves the course");
        Assert.Contains(Logged, l => l.Message.StartsWith($"finish: {bot.DisplayName}, position 1 of 5", StringComparison.Ordinal));
        // The player's finish ends the race. One bot is already home, so the player is second,
        // gets the restart question, and the bots are cleared away.
        DriveLap(Car);
        Assert.Contains(Logged, l => l.Message.StartsWith("race finished: BotRace, position 2 of 5", StringComparison.Ordinal));
        Assert.True(RaceWindows.RestartQuestion!.isShown);
        Assert.Empty(BotCarsController.Cars);
    }

    [Fact]
    public void ThePlayerCrossingFirstWins_EvenRightAfterTheLastPositionUpdate()
    {
        Accept();
        RunToGo();
        HoldBots();
        var bot = Bot(1);
        bot.AIControl!.SetBlockedControl(false);
        // The bot is one gate from the end and ahead in every periodic order when the player crosses.
        for (var i = 0; i < Gates.Count - 1; i++) DriveThrough(Gates[i], bot.CarController!);
        bot.AIControl.SetBlockedControl(true);
        // The bot leads with one gate to go, so the place logged here has to come from the
        // crossing itself and not from the last stored order.
        DriveLap(Car);
        Assert.Contains(Logged, l => l.Message.StartsWith("race finished: BotRace, position 1 of 5", StringComparison.Ordinal));
        Frames(60);
        Assert.True(_start.guiController.DoubleReward.IsShown);
    }

    [Fact]
    public void SkippedAndWrongWayGatesAreIgnored_TheMissedGateMustBeFetched()
    {
        Accept();
        RunToGo();
        HoldBots();
        var bot = Bot(3);
        bot.AIControl!.SetBlockedControl(false);
        // Traces `lastPoint`, the index of the last gate taken in order: gate 1 is too early and
        // leaves NoPoint, gate 0 counts, gate 2 is ignored while 1 is open, gate 1 then counts,
        // and going back through 0 changes nothing.
        DriveThrough(Gates[1], bot.CarController!);
        Assert.Equal(RaceMember.NoPoint, bot.lastPoint);
        DriveThrough(Gates[0], bot.CarController!);
        DriveThrough(Gates[2], bot.CarController!);
        Assert.Equal(0, bot.lastPoint);
        DriveThrough(Gates[1], bot.CarController!);
        DriveThrough(Gates[0], bot.CarController!);
        Assert.Equal(1, bot.lastPoint);
    }

    [Fact]
    public void InAMultiLapRace_ABotFinishesOnlyAfterItsLastLap_AndLapsLeadTheOrder()
    {
        var race = Accept(laps: 2);
        RunToGo();
        HoldBots();
        var bot = Bot(4);
        bot.AIControl!.SetBlockedControl(false);
        DriveLap(bot.CarController!);
        Assert.Equal(1, bot.lapsDone);
        Assert.False(bot.IsFinished);
        Assert.True(bot.GameObject.ActiveSelf);
        // The player stops one gate short of the first lap, while the bot has finished a lap and
        // has no gate of the second.
        for (var i = 0; i < Gates.Count - 1; i++) DriveThrough(Gates[i], Car);
        Frames(60);
        // The player is further round this lap, but a lap behind.
        Assert.Equal(1, race.positionCalculator!.PlaceOf(4));
        DriveThrough(Gates[^1], Car);
        // The HUD counts laps that are done: the player has just completed the first of two.
        Assert.Equal("<color=#1FCBA0>1</color>/<size=48>2</size>", Hud.LapsText);
        Assert.True(Gates[0].IsShown, "gate 0 comes back for the next lap");
        DriveLap(bot.CarController!);
        Assert.Equal(1, bot.finishPlace);
    }

    [Fact]
    public void RestartAndLeave_RemoveTheBots()
    {
        var race = Accept();
        RunToGo();
        var first = Bot(1);
        race.OnRestart();
        Frames(5);
        // A restart replaces the bots, so the old object must be dead, while the counts of 4 and 5
        // below show that nothing has piled up.
        Assert.False(first.IsAlive);
        RunToGo();
        Assert.Equal(4, BotCarsController.Cars.Count);
        Assert.Equal(5, race.RaceMembers.Count);
        race.OnLeave();
        Frames(5);
        Assert.Empty(BotCarsController.Cars);
        // The registry could be empty while bot objects lived on, so the scene is searched as
        // well.
        Assert.Empty(GameObject.FindObjectsOfType<BotRaceMember>());
        Assert.True(_start.GameObject.ActiveSelf);
        Assert.True(RaceLaunch.Find("time")!.GameObject.ActiveSelf, "the other race is offered again");
    }

    [Fact]
    public void ABotRaceWithoutFourBotsIsRefusedWithTheRacesName()
    {
        _start = (BotRace)RaceLaunch.Find("bot")!;
        // One bot fewer leaves 3. The launch must refuse this and leave the start object active,
        // so that the race is still on offer.
        _start._raceData._botData.RemoveAt(0);
        Assert.False(RaceLaunch.Start(_start));
        Assert.Contains(Logged, l => l.Message.Contains("race 'BotRace': needs exactly 4 bots, has 3", StringComparison.Ordinal));
        Assert.True(_start.GameObject.ActiveSelf);
    }
}

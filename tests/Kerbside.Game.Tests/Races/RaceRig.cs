using Kerbside.Engine;
using Kerbside.Game.Economy;
using Kerbside.Game.Startup;
using Kerbside.Game.Garage;
using Kerbside.Game.Map;
using Kerbside.Game.Races;
using Kerbside.Game.Tests.MapFlow;
using Kerbside.Game.Vehicle;

namespace Kerbside.Game.Tests.Races;

/// <summary>The City loaded through the real mode flow, fresh race controllers, a scripted rewarded video.</summary>
public abstract class RaceRig : MapFlowTest
{
    protected CarController Car = null!;
    protected bool AdWatched;
    protected int AdsShown;

    protected RaceRig()
    {
        PlayerInputDevice.Current = new EngineInputDevice();
        GameScenes.RegisterAll();
        // After the session start, which hands the wallet its own advertising.
        BankAccount.ShowRewardedAd = (success, fail) =>
        {
            AdsShown++;
            if (AdWatched) success();
            else fail();
        };
        GameScenes.StartMode(GameModeType.Free);
        RunUntil(() => GameController.Instance is { PlayerCar1: not null });
        Car = GameController.Instance!.PlayerCar1!;
        Frame();
    }

    public override void Dispose()
    {
        GameSession.Reset();
        base.Dispose();
    }

    protected static int Soft => BankAccount.GetBalance(CurrencyType.Soft);
    protected static RaceController? Race => RaceController.instance;
    protected static RaceGUI Hud => RaceGUI.Instance;

    protected static T Start<T>(string name) where T : RaceStart
    {
        var start = (T)RaceLaunch.Find(name)!;
        Assert.True(RaceLaunch.Start(start));
        return start;
    }

    /// <summary>Runs until the countdown has released the cars.</summary>
    protected void RunToGo() => RunUntil(() => Race is { IsRunning: true }, 600);

    /// <summary>Puts the player's car just before a gate, facing through it, and drives it through.</summary>
    protected void DriveThrough(RaceWayPoint gate) => DriveThrough(gate, Car);

    protected void DriveThrough(RaceWayPoint gate, CarController car)
    {
        var forward = gate.Transform.Forward;
        var from = gate.Transform.Position - forward * 8f;
        car.ResetToRoad(from, gate.Transform.Rotation);
        car.RB.Velocity = forward * 15f;
        for (var i = 0; i < 60 && Vector3Dot(car.Transform.Position - gate.Transform.Position, forward) < 6f; i++)
        {
            car.RB.Velocity = forward * 15f;
            Frame();
        }
    }

    private static float Vector3Dot(System.Numerics.Vector3 a, System.Numerics.Vector3 b) => System.Numerics.Vector3.Dot(a, b);
}

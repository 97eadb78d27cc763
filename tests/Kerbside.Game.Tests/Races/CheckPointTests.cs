/*
 * Sends cars and gliding bodies through checkpoints, or calls Complete and OnLanding directly, and
 * compares the wallet, the stored completion and the windows with what they were before. Currency
 * and speed checkpoints decide as a body passes; a jump checkpoint is armed as the player leaves
 * it, judged on landing and paid after a choice in a window. The answer of the rewarded video
 * comes from AdWatched, which is read when the button is pressed and so must be set before that.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.Common;
using Kerbside.Game.Economy;
using Kerbside.Game.Map;
using Kerbside.Game.Races;
using Kerbside.Game.Tests.Vehicle;
using Kerbside.Game.Vehicle;

namespace Kerbside.Game.Tests.Races;

public sealed class CheckPointTests : CheckPointRig
{
    private static readonly Vector3 Lane = TestTrack.StraightStart;
    private static readonly Vector3 GateSize = new(14f, 5f, 3f);

    [Theory]
    [InlineData(CurrencyType.Soft, 150)]
    [InlineData(CurrencyType.Hard, 3)]
    public void RealCarDrivingThroughACurrencyCheckpoint_PaysOnceStoresTheKeyAndSwitchesItOff(CurrencyType currency, int reward)
    {
        var (car, driver) = Spawn(3, Lane);
        car.IsMyCar = true;
        Settle();
        var cp = MakeCheckPoint<CurrencyCheckPoint>(12, Lane + new Vector3(0f, 1.5f, 40f), GateSize, c => c._currency = currency);
        var completions = 0;
        cp.onComplete += c =>
        {
            completions++;
            Assert.True(Prefs.GetBool(c.PrefsKey), "stored before the listeners hear of it");
        };
        var before = BankAccount.GetBalance(currency);

        driver.Acceleration = 1f;
        // A NaN result means that the car did not get past the gate within 20 seconds. The extra
        // second after it gives a wrong second payment time to show up.
        Assert.False(float.IsNaN(RunUntil(() => car.Transform.Position.Z > cp.Transform.Position.Z + 10f, 20f)));
        Run(1f);

        Assert.Equal(before + reward, BankAccount.GetBalance(currency));
        Assert.Equal(1, completions);
        Assert.True(cp.IsCompleted);
        Assert.False(cp.GameObject.ActiveSelf);
        Assert.True(Prefs.GetBool(cp.PrefsKey));
        Assert.True(Gui.Reward.IsShown);
        Assert.Equal((currency, reward), (Gui.Reward.ShownCurrency, Gui.Reward.ShownAmount));
        Run(3f);
        Assert.False(Gui.Reward.IsShown);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void ABodyOfSeveralColliders_PaysOnce(int colliders)
    {
        var cp = MakeCheckPoint<CurrencyCheckPoint>(3, new Vector3(0f, 5f, 20f), GateSize);
        var before = Soft;
        // Every collider of the body enters the trigger by itself, so paying per contact would
        // give 600 for four boxes instead of 150. In 2 seconds at 20 per second the body is well
        // past the gate at 20.
        Glider(new Vector3(0f, 5f, 0f), new Vector3(0f, 0f, 20f), colliders: colliders);
        Run(2f);
        Assert.Equal(before + 150, Soft);
        Assert.True(cp.IsCompleted);
    }

    [Fact]
    public void OtherVehiclesAndLooseBodies_CollectNothing()
    {
        var cp = MakeCheckPoint<CurrencyCheckPoint>(3, new Vector3(0f, 5f, 20f), GateSize);
        var before = Soft;
        Glider(new Vector3(0f, 5f, 0f), new Vector3(0f, 0f, 20f), mine: false);
        var crate = new GameObject("Crate");
        // The crate flies 3 to the side of the glider, so they do not touch, yet both pass through
        // the gate, which reaches 7 to each side.
        crate.Transform.Position = new Vector3(3f, 5f, 0f);
        var rb = crate.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        crate.AddComponent<BoxCollider>();
        rb.Velocity = new Vector3(0f, 0f, 20f);
        Run(2f);
        Assert.Equal(before, Soft);
        Assert.False(cp.IsCompleted);
        Assert.True(cp.GameObject.ActiveSelf);
    }

    [Fact]
    public void ACompletedCheckpoint_StaysOffWhenTheMapIsMadeAgain_ButNotInAnotherMode()
    {
        var cp = MakeCheckPoint<CurrencyCheckPoint>(7, new Vector3(0f, 5f, 20f), GateSize);
        var key = cp.PrefsKey;
        cp.Complete();
        // Destroyed at once, so that the old checkpoint is gone before another with the same id is
        // made. The new one has to learn of the completion from the stored key alone.
        EngineObject.DestroyImmediate(cp.GameObject);

        var again = MakeCheckPoint<CurrencyCheckPoint>(7, new Vector3(0f, 5f, 20f), GateSize);
        Assert.Equal(key, again.PrefsKey);
        Assert.True(again.IsCompleted);
        Assert.False(again.GameObject.ActiveSelf);
        var before = Soft;
        // Drives through the same place again to show that the switched-off checkpoint does not
        // pay.
        Glider(new Vector3(0f, 5f, 0f), new Vector3(0f, 0f, 20f));
        Run(2f);
        Assert.Equal(before, Soft);

        // The same id completed only in the free mode leaves this mode's checkpoint alone.
        var map = SceneManager.ActiveScene.Name;
        Prefs.SetBool(CheckPoint.MakePrefsKey(8, map, GameModeType.Free), true);
        var other = MakeCheckPoint<CurrencyCheckPoint>(8, new Vector3(0f, 5f, 60f), GateSize);
        Assert.Equal(GameModeType.None, BattleData.CurrentModeData.ModeType);
        Assert.False(other.IsCompleted);
        Assert.True(other.GameObject.ActiveSelf);
    }

    [Fact]
    public void TheKeyNamesIdMapAndMode() =>
        Assert.Equal("CheckPoint_12_City_Free", CheckPoint.MakePrefsKey(12, "City", GameModeType.Free));

    [Fact]
    public void CompletingTwice_CountsAndAnnouncesOnce()
    {
        var cp = MakeCheckPoint<SpeedCheckPoint>(5, new Vector3(0f, 5f, 20f), GateSize);
        var completions = 0;
        cp.onComplete += _ => completions++;
        // The second call must change nothing, or listeners that count completions would count
        // this one twice.
        cp.Complete();
        cp.Complete();
        Assert.Equal(1, completions);
    }

    [Theory]
    [InlineData(0f, true)]
    [InlineData(-0.5f, true)]
    [InlineData(0.1f, false)]
    public void SpeedCheckpoint_PaysAtOrAboveTheThreshold(float thresholdOverSpeed, bool pays)
    {
        const float speedMs = 30f;
        // 30 m/s is 108 km/h, so the rows put the threshold at 108, 107.5 and 108.1. The equal
        // case can be tested because a glider has neither drag nor gravity and keeps its speed.
        var kph = VehicleMath.MsToKph(speedMs);
        var cp = MakeCheckPoint<SpeedCheckPoint>(5, new Vector3(0f, 5f, 40f), GateSize, c =>
        {
            c._threshold = kph + thresholdOverSpeed;
            c._reward = 250;
        });
        var before = Soft;
        Glider(new Vector3(0f, 5f, 0f), new Vector3(0f, 0f, speedMs));
        // The body reaches the gate after about 1.2 seconds, so at the end of this run the failure
        // window must still be open.
        Run(3f);

        Assert.Equal(pays ? before + 250 : before, Soft);
        Assert.Equal(pays, cp.IsCompleted);
        Assert.Equal(!pays, cp.GameObject.ActiveSelf);
        Assert.Equal(!pays, Gui.SpeedFail.IsShown);
        if (!pays) Assert.Equal("108 unit.kph", Gui.SpeedFail.ResultText);
    }

    [Fact]
    public void SpeedCheckpoint_AfterAFailedTry_PaysOnAFasterOne()
    {
        var cp = MakeCheckPoint<SpeedCheckPoint>(5, new Vector3(0f, 5f, 40f), GateSize, c =>
        {
            c._threshold = 100f;
            c._reward = 250;
        });
        var before = Soft;
        // 20 m/s is 72 km/h and misses the threshold of 100; the later 40 m/s is 144 km/h and
        // passes it.
        var slow = Glider(new Vector3(0f, 5f, 0f), new Vector3(0f, 0f, 20f));
        Run(2.5f);
        Assert.True(Gui.SpeedFail.IsShown);
        // The slow body is removed so that only the second one can set off the gate, and the wait
        // that follows lets the failure window close.
        EngineObject.DestroyImmediate(slow.GameObject);
        Run(3f);
        Assert.False(Gui.SpeedFail.IsShown);
        Glider(new Vector3(0f, 5f, 0f), new Vector3(0f, 0f, 40f));
        Run(3f);
        Assert.Equal(before + 250, Soft);
        Assert.True(cp.IsCompleted);
    }

    /// <summary>
    /// The jump tests build on these numbers: landings are judged against 50, and the reward of 300
    /// is paid once or doubled to 600.
    /// </summary>
    private JumpCheckPoint Jump() => MakeCheckPoint<JumpCheckPoint>(4, new Vector3(0f, 5f, 20f), GateSize, c =>
    {
        c._threshold = 50f;
        c._reward = 300;
    });

    [Theory]
    [InlineData(50f, true)]
    [InlineData(80f, true)]
    [InlineData(49.9f, false)]
    public void JumpCheckpoint_OffersTheRewardFromTheThresholdOn(float distance, bool offered)
    {
        var cp = Jump();
        // A landing at exactly the threshold is enough. It only opens the offer; the checkpoint
        // stays uncompleted until the player has chosen.
        cp.OnLanding(distance);
        Assert.Equal(offered, Gui.DoubleReward.IsShown);
        Assert.Equal(!offered, Gui.JumpFail.IsShown);
        Assert.False(cp.IsCompleted);
    }

    [Theory]
    // choice: No, Yes with the video watched, Yes with the video skipped
    [InlineData("no", 300, true)]
    [InlineData("watched", 600, true)]
    [InlineData("skipped", 0, false)]
    public void JumpReward_NoPaysOnce_YesPaysDoubleOnlyForAWatchedVideo(string choice, int paid, bool completed)
    {
        var cp = Jump();
        var before = Soft;
        // Decides how the scripted video ends. A skipped video pays nothing and leaves the
        // checkpoint uncompleted, although it still counts as one shown; choosing No shows none
        // and pays the plain 300.
        AdWatched = choice == "watched";
        cp.OnLanding(60f);
        if (choice == "no") Gui.DoubleReward.noButton!.Press();
        else Gui.DoubleReward.yesButton!.Press();

        Assert.False(Gui.DoubleReward.IsShown);
        Assert.Equal(before + paid, Soft);
        Assert.Equal(completed, cp.IsCompleted);
        Assert.Equal(completed, Gui.Reward.IsShown);
        if (completed) Assert.Equal(paid, Gui.Reward.ShownAmount);
        Assert.Equal(choice == "no" ? 0 : 1, AdsShown);
    }

    [Fact]
    public void HoldingReturn_TakesTheDoubleOffer()
    {
        var cp = Jump();
        AdWatched = true;
        cp.OnLanding(60f);
        // Return acts as the Yes button, which is why a video is shown. The key is let go again
        // after the frame that reads it.
        Input.Simulate.KeyDown(Key.Return);
        Frame();
        Input.Simulate.KeyUp(Key.Return);
        Assert.Equal(1, AdsShown);
        Assert.True(cp.IsCompleted);
    }

    [Fact]
    public void LeavingAJumpCheckpoint_ArmsOnlyThePlayersFlightTracker()
    {
        var cp = Jump();
        // The two bodies fly 10 apart, so they do not collide, and both fit through the gate,
        // which is 14 wide. After 2 seconds both have left it, but only the player's may have been
        // given the checkpoint.
        var bot = Glider(new Vector3(5f, 5f, 0f), new Vector3(0f, 0f, 20f), mine: false);
        var mine = Glider(new Vector3(-5f, 5f, 0f), new Vector3(0f, 0f, 20f));
        Run(2f);
        var tracker = Assert.IsType<FlightController>(((MyBehaviour)mine.CarBehaviour).FlightController);
        Assert.Same(cp, tracker.CheckPoint);
        Assert.IsNotType<MyBehaviour>(bot.CarBehaviour);
    }

    [Theory]
    [InlineData(false, CurrencyType.Soft, 200)]
    [InlineData(true, CurrencyType.Soft, 200)]
    [InlineData(true, CurrencyType.Hard, 2)]
    public void AdvertisementCheckpoint_PaysOnlyAfterAWatchedVideo(bool watched, CurrencyType currency, int reward)
    {
        // The volume is 30 deep, from 5 to 35. At 5 per second the body has just entered after one
        // second and is still inside, which it must be, as leaving would hide the offer.
        var cp = MakeCheckPoint<CurrencyCheckPoint>(3, new Vector3(0f, 5f, 20f), new Vector3(14f, 5f, 30f), c =>
        {
            c._currency = currency;
            c._isForAds = true;
        });
        var before = BankAccount.GetBalance(currency);
        Glider(new Vector3(0f, 5f, 0f), new Vector3(0f, 0f, 5f));
        Run(1f);
        Assert.True(Gui.WatchAd.IsShown);
        Assert.Equal(before, BankAccount.GetBalance(currency));

        // Set after the offer has appeared but before the press, since the scripted video reads it
        // at that moment.
        AdWatched = watched;
        Gui.WatchAd.watchButton!.Press();
        Assert.False(Gui.WatchAd.IsShown);
        Assert.Equal(watched ? before + reward : before, BankAccount.GetBalance(currency));
        Assert.Equal(watched, cp.IsCompleted);
        Assert.Equal(watched, Gui.Reward.IsShown);
    }

    [Fact]
    public void LeavingAnAdvertisementCheckpoint_HidesTheOffer()
    {
        MakeCheckPoint<CurrencyCheckPoint>(3, new Vector3(0f, 5f, 20f), GateSize, c => c._isForAds = true);
        Glider(new Vector3(0f, 5f, 0f), new Vector3(0f, 0f, 20f));
        // The offer is up only while the body is inside, roughly a third of a second here, so it
        // is sampled in each frame and the sightings are collected.
        var seen = false;
        for (var i = 0; i < 100; i++)
        {
            Frame(Dt);
            seen |= Gui.WatchAd.IsShown;
        }
        Assert.True(seen);
        Assert.False(Gui.WatchAd.IsShown);
        Assert.Equal(0, AdsShown);
    }

    /// <summary>
    /// Values are converted and rounded to whole numbers: 50 m is 54.7 yards, shown as 55, and 150
    /// km/h is 93.2 mph, shown as 93.
    /// </summary>
    [Theory]
    [InlineData(MeasurementSystem.International, "50 unit.m", "150 unit.kph")]
    [InlineData(MeasurementSystem.Imperial, "55 unit.yd", "93 unit.mph")]
    public void SignThresholds_FollowTheMeasurementSystem(MeasurementSystem system, string jump, string speed)
    {
        var jumpLabel = UIFactoryLabel();
        var speedLabel = UIFactoryLabel();
        var rewardLabel = UIFactoryLabel();
        MakeCheckPoint<JumpCheckPoint>(4, new Vector3(0f, 5f, 20f), GateSize, c =>
        {
            c._threshold = 50f;
            c._reward = 300;
            c.thresholdTexts.Add(jumpLabel);
            c.rewardTexts.Add(rewardLabel);
        });
        MakeCheckPoint<SpeedCheckPoint>(5, new Vector3(0f, 5f, 60f), GateSize, c =>
        {
            c._threshold = 150f;
            c.thresholdTexts.Add(speedLabel);
        });
        // The reward sign is already filled when the checkpoint is made, before any change of
        // system.
        Assert.Equal("<sprite name=\"currency_cash\"> 300", rewardLabel.Text);

        // Changing the system has to rewrite signs that already exist; nothing else refreshes them
        // here.
        RaceLocale.ChangeMeasurementSystem(system);

        Assert.Equal($"<color=#1F89C3><size=4>{jump}</size></color>", jumpLabel.Text);
        Assert.Equal($"<color=#1F89C3><size=4>{speed}</size></color>", speedLabel.Text);
    }

    [Fact]
    public void SignTexts_AreTranslatedThroughTheLookup()
    {
        var label = UIFactoryLabel();
        MakeCheckPoint<JumpCheckPoint>(4, new Vector3(0f, 5f, 20f), GateSize, c =>
        {
            c._threshold = 20f;
            c.thresholdTexts.Add(label);
        });
        // The lookup is replaced before the language changes, because that change makes the sign
        // read its texts again. Only the unit goes through the lookup; the number 20 stays as it
        // is.
        RaceLocale.Get = key => key == "unit.m" ? "м" : key;
        RaceLocale.ChangeLanguage("Russian");
        Assert.Equal("<color=#1F89C3><size=4>20 м</size></color>", label.Text);
    }

    private static Kerbside.Engine.UI.Label UIFactoryLabel() =>
        new GameObject("Label").AddComponent<Kerbside.Engine.UI.Label>();

    /// <summary>
    /// Both ways of naming the colour, as hex text and as a Color, must give the same tag, and an
    /// empty text still gets its pair of tags.
    /// </summary>
    [Theory]
    [InlineData("x", "<color=#D0AD4C>x</color>", "<size=4>x</size>", "<b>x</b>")]
    [InlineData("", "<color=#D0AD4C></color>", "<size=4></size>", "<b></b>")]
    public void RichTextHelpers(string text, string coloured, string sized, string bold)
    {
        Assert.Equal(coloured, text.Colorize("D0AD4C"));
        Assert.Equal(coloured, text.Colorize(Color.FromHex("D0AD4C")));
        Assert.Equal(sized, text.ReSize(4));
        Assert.Equal(bold, text.MakeBold());
    }
}

/*
 * Checks how a jump is measured, shown and paid, and how the distance readout is written. Flyer
 * supplies a gliding car and its tracker, FlyUntil lets the jump grow to a chosen length, and the
 * test then raises a landing event by hand or resets the car. Soft is read before and after, so
 * each test compares a difference and not an absolute balance. One test drives a real car over a
 * ramp instead, and DistanceViewTests exercises the readout on its own with fixed distances.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.Economy;
using Kerbside.Game.Races;
using Kerbside.Game.Tests.Vehicle;
using Kerbside.Game.Vehicle;

namespace Kerbside.Game.Tests.Races;

public sealed class FlightControllerTests : CheckPointRig
{
    /// <summary>
    /// Has to run before a car is built here, because Flyer expects the car's MyBehaviour to hold a
    /// FlightController already.
    /// </summary>
    public FlightControllerTests() => FlightController.Install();

    /// <summary>A player's body with no wheels: it takes off on its second step and glides on at 20 m/s.</summary>
    private (CarController Car, FlightController Tracker) Flyer()
    {
        var car = Glider(new Vector3(0f, 20f, 0f), new Vector3(0f, 0f, 20f));
        var tracker = Assert.IsType<FlightController>(((MyBehaviour)car.CarBehaviour).FlightController);
        return (car, tracker);
    }

    /// <summary>
    /// Distance is taken from JumpPosition, so the car must be off the ground before the comparison
    /// means anything. RunUntil gives NaN when its limit of 10 runs out, which fails the test here
    /// instead of letting it go on with a jump that is too short. At 20 m/s even 45 m needs only
    /// about 2.25 s. The optional callback samples the interface while the car flies.
    /// </summary>
    private void FlyUntil(CarController car, float metres, Action? eachStep = null)
    {
        Assert.False(float.IsNaN(RunUntil(() => !car.VehicleIsGrounded && Vector3.Distance(car.JumpPosition, car.Transform.Position) >= metres, 10f, eachStep)));
    }

    /// <summary>
    /// The payout is half the length with the fraction dropped: 45 m gives 22.5 and pays 22, and 30
    /// m pays 15. A 15 m jump would come to 7, but it stays under the display threshold and pays
    /// nothing.
    /// </summary>
    [Theory]
    [InlineData(15f, false, 0)]
    [InlineData(30f, true, 15)]
    [InlineData(45f, true, 22)]
    public void ALongJumpShowsItsLengthAndPaysHalfAMetre_AShortOneNothing(float metres, bool shown, int paid)
    {
        var (car, tracker) = Flyer();
        var before = Soft;
        var seen = false;
        var seenBeforeTwenty = false;
        FlyUntil(car, metres, () =>
        {
            seen |= Gui.DistanceProgress.IsShown;
            seenBeforeTwenty |= Gui.DistanceProgress.IsShown && Vector3.Distance(car.JumpPosition, car.Transform.Position) < FlightController.ShowProgressThresholdM;
        });
        // The panel is read once more here in case it first appeared on the step that ended the
        // wait.
        Assert.Equal(shown, seen || Gui.DistanceProgress.IsShown);
        Assert.False(seenBeforeTwenty);
        if (shown) Assert.StartsWith("<color=#D0AD4C>ui.window.pause.jump</color> ", Gui.DistanceProgress.Text);

        // The landing is raised by hand, so the length passed is exactly the figure in the test
        // data and the rounding can be checked.
        car.VehicleEvents.OnLanding(metres);

        Assert.Equal(before + paid, Soft);
        Assert.False(Gui.DistanceProgress.IsShown);
        Assert.Equal(paid > 0, Gui.Reward.IsShown);
        Assert.True(tracker.IsGrounded);
        Assert.Equal(0f, tracker.ProgressM);
    }

    [Fact]
    public void AJumpPassingTwentyMetresBetweenTwoSamples_StillPaysWhenItLandsAtOnce()
    {
        var (car, _) = Flyer();
        var before = Soft;
        // Stops just past the threshold, so the tracker's last sample may still lie below it when
        // the landing arrives. The length given by the event has to count: 20.5 * 0.5 = 10.25,
        // paid as 10.
        FlyUntil(car, 20.5f);
        car.VehicleEvents.OnLanding(20.5f);
        Assert.Equal(before + 10, Soft);
    }

    [Fact]
    public void AJumpEndingOnTheRoof_PaysLikeALanding_AndTheWheelsTouchingLaterPayNothingMore()
    {
        var (car, _) = Flyer();
        var before = Soft;
        FlyUntil(car, 30f);
        car.VehicleEvents.OnRoofLanding(30f);
        Assert.Equal(before + 15, Soft);
        // The roof landing has closed the jump. Were it still open, 31 m would add another 15.
        car.VehicleEvents.OnLanding(31f);
        Assert.Equal(before + 15, Soft);
    }

    [Fact]
    public void AResetDuringALongJump_PaysForTheDistanceMeasuredSoFar()
    {
        var (car, tracker) = Flyer();
        var before = Soft;
        FlyUntil(car, 40f);
        // Read before the reset, since ending a jump can clear ProgressM, as the landing test
        // above shows.
        var measured = tracker.ProgressM;
        Assert.True(measured >= FlightController.ShowProgressThresholdM);
        car.ResetOnCurrentPos();
        Assert.Equal(before + (int)(measured * 0.5f), Soft);
        Assert.False(Gui.DistanceProgress.IsShown);
    }

    [Fact]
    public void ATouchdownWithoutATakeOff_PaysNothing()
    {
        var (car, _) = Flyer();
        var before = Soft;
        // No step has run since the car was made, so there is no take-off to close. A counted jump
        // of 40 m would have paid 20.
        car.VehicleEvents.OnLanding(40f);
        car.VehicleEvents.OnRoofLanding(40f);
        Assert.Equal(before, Soft);
        Assert.False(Gui.Reward.IsShown);
    }

    /// <summary>
    /// With a threshold of 50 m, a 60 m landing brings up the reward offer and a 10 m landing the
    /// failure panel. Either way the checkpoint is detached from the tracker and the plain payout
    /// is skipped. Showing the offer neither changes the balance nor completes the checkpoint.
    /// </summary>
    [Theory]
    [InlineData(60f, true)]
    [InlineData(10f, false)]
    public void AnArmedJumpCheckpointTakesTheLanding_InsteadOfThePlainPayout(float metres, bool offered)
    {
        var cp = MakeCheckPoint<JumpCheckPoint>(4, new Vector3(100f, 5f, 0f), new Vector3(4f, 4f, 4f), c =>
        {
            c._threshold = 50f;
            c._reward = 300;
        });
        var (car, tracker) = Flyer();
        tracker.SetCheckPoint(cp);
        var before = Soft;
        var seen = false;
        // The flight is cut at 15 m, below the ordinary display threshold, so seeing the readout
        // shows that the armed checkpoint brought it up early. The landing length is passed
        // separately below.
        FlyUntil(car, MathF.Min(metres, 15f), () => seen |= Gui.DistanceProgress.IsShown);
        Assert.True(seen, "an armed jump shows its length from the start");

        car.VehicleEvents.OnLanding(metres);

        Assert.Equal(before, Soft);
        Assert.Null(tracker.CheckPoint);
        Assert.Equal(offered, Gui.DoubleReward.IsShown);
        Assert.Equal(!offered, Gui.JumpFail.IsShown);
        Assert.False(cp.IsCompleted);
    }

    [Fact]
    public void RealCarOverTheRamp_PaysForItsLongJumpOnLanding()
    {
        var (car, driver) = Spawn(3, TestTrack.RampFoot - new Vector3(0f, 0f, 250f));
        car.IsMyCar = true;
        car.CarBehaviour = new MyBehaviour(car);
        Settle();
        // Recording begins after Settle, so touchdowns from placing the car on the track are not
        // counted as jumps.
        var landings = new List<float>();
        car.VehicleEvents.onLanding += landings.Add;
        var before = Soft;
        driver.Acceleration = 1f;
        var shown = false;
        var took = RunUntil(() => car.Transform.Position.Z > TestTrack.RampFoot.Z + 80f, 30f, () => shown |= Gui.DistanceProgress.IsShown);
        Assert.False(float.IsNaN(took));
        var longest = landings.Max();
        Assert.True(longest > 25f, $"longest flight {longest} m");
        Assert.True(shown);
        // A real drive can produce several flights, so the payout is held between two bounds: at
        // least the longest flight's share, and at most the sum over landings that reach the
        // threshold, each rounded down by itself.
        var expected = landings.Where(d => d >= FlightController.ShowProgressThresholdM).Sum(d => (int)(d * 0.5f));
        Assert.True(Soft - before >= (int)(longest * 0.5f), $"paid {Soft - before} for {string.Join(", ", landings)}");
        Assert.True(Soft - before <= expected, $"paid {Soft - before} for {string.Join(", ", landings)}");
    }
}

public sealed class DistanceViewTests : CheckPointRig
{
    /// <summary>
    /// Distances arrive in metres and are rounded to the nearest whole unit after conversion: 30 /
    /// 0.9144 = 32.8 shows 33 yards, and 1000 m gives 1093.6, shown as 1094. The look-up returns
    /// the key itself here, hence the literal unit.m in the expected text.
    /// </summary>
    [Theory]
    [InlineData(MeasurementSystem.International, 30.4f, "30 unit.m")]
    [InlineData(MeasurementSystem.International, 0f, "0 unit.m")]
    [InlineData(MeasurementSystem.Imperial, 30f, "33 unit.yd")]
    [InlineData(MeasurementSystem.Imperial, 1000f, "1094 unit.yd")]
    public void TheReadoutIsTheColouredCaptionThenTheWholeDistanceInThePlayersUnit(MeasurementSystem system, float metres, string tail)
    {
        var view = Gui.DistanceProgress;
        view.Show();
        Assert.Equal("", view.Text);
        view.UpdateView(system, metres, FlightController.CaptionKey, FlightController.CaptionColour);
        Assert.Equal("<color=#D0AD4C>ui.window.pause.jump</color> " + tail, view.Text);
    }

    [Fact]
    public void ALanguageChangeRewritesTheCaptionAndUnit()
    {
        var view = Gui.DistanceProgress;
        view.Show();
        view.UpdateView(MeasurementSystem.International, 25f, FlightController.CaptionKey, FlightController.CaptionColour);
        RaceLocale.Get = key => key switch { "unit.m" => "м", FlightController.CaptionKey => "Прыжок", _ => key };
        RaceLocale.ChangeLanguage("Russian");
        // The distance is the same 25 m as before, so the text can change only if the caption and
        // unit are looked up again after the language change.
        view.UpdateView(MeasurementSystem.International, 25f, FlightController.CaptionKey, FlightController.CaptionColour);
        Assert.Equal("<color=#D0AD4C>Прыжок</color> 25 м", view.Text);
    }
}

/*
 * Checks the gears, engine speed and wheel torque of Drivetrain on its own, without a car, physics
 * or frames. Apart from the static traction functions, the tests build one through Make, set gear
 * and engine speed directly and step it by hand. StepEngine takes in the pedals, StepGearbox then
 * chooses the gear, and BeginTransmission comes before WheelTorque is read. Torque curve, ratios
 * and random source are fixed, so the expected numbers can be worked out by hand.
 */
using Kerbside.Engine;
using Kerbside.Game.Vehicle;

namespace Kerbside.Game.Tests.Vehicle;

public class DrivetrainTests
{
    private const float Dt = 0.02f;

    /// <summary>
    /// The flat curve keeps engine speed from shaping the torque. Forward ratios 3, 2 and 1 times
    /// the main ratio 4 give 12, 8 and 4. Random returns 1, which is above the backfire chance, so
    /// a test that wants a backfire must replace it. The callbacks run before the Drivetrain is
    /// built and set up, so their changes reach the setup.
    /// </summary>
    private static Drivetrain Make(Action<EngineConfig>? engine = null, Action<GearboxConfig>? gearbox = null)
    {
        var e = new EngineConfig { MotorTorqueFromRpmCurve = AnimationCurve.Constant(0f, 10f, 1f) };
        engine?.Invoke(e);
        var g = new GearboxConfig { GearsRatio = [3f, 2f, 1f], MainRatio = 4f, ReversGearRatio = 3f };
        gearbox?.Invoke(g);
        var d = new Drivetrain(e, g, new LaunchConfig(6f, 3f, 4000f, 5500f)) { Random = () => 1f };
        d.SetupTransmission();
        d.SetupEngine(2);
        return d;
    }

    /// <summary>
    /// Road speed and wheel speed are separate inputs that nothing here ties together, so a test
    /// must pass the ones its rule depends on. Both acceleration fields get the same value.
    /// </summary>
    private static DriveInputs Pedals(float accel = 0f, float brake = 0f, float speedKph = 0f, float wheelRpm = 0f) => new()
    {
        HasControl = true,
        DriverAcceleration = accel,
        Acceleration = accel,
        BrakeReverse = brake,
        SpeedKph = speedKph,
        WheelRpm = wheelRpm,
        EngineHealth = 1f,
        Dt = Dt,
    };

    [Fact]
    public void GearRatios_AreReverseNeutralThenForward_TimesFinalDrive()
    {
        var d = Make();
        // The array is shifted by one against the gear number: reverse is at index 0, neutral at 1
        // and first gear at 2. Reverse is 3 × 4 with a negative sign.
        Assert.Equal(new[] { -12f, 0f, 12f, 8f, 4f }, d.AllGearsRatio);
        Assert.Equal(-12f, d.RatioOf(-1));
        Assert.Equal(0f, d.RatioOf(0));
        Assert.Equal(8f, d.RatioOf(2));
        Assert.Equal(75f, d.MaxMotorTorquePerWheel);
    }

    [Theory]
    [InlineData(30f, true, false, 6600f, 2)]   // all conditions met
    [InlineData(9f, true, false, 6600f, 1)]    // below 10 km/h
    [InlineData(11f, true, false, 6600f, 2)]   // just above 10 km/h
    [InlineData(30f, false, false, 6600f, 1)]  // all drive wheels in the air
    [InlineData(30f, true, true, 6600f, 1)]    // a drive wheel slips above 0.9
    [InlineData(30f, true, false, 6400f, 1)]   // below the shift speed
    public void AutomaticUpshift_OnlyWhenFastGroundedGrippingAndRevving(float kph, bool grounded, bool slipping, float rpm, int expectedGear)
    {
        // Each row that stays in first breaks one condition of the first row, so a failure points
        // at that condition.
        var d = Make();
        d.CurrentGear = 1;
        d.EngineRPM = rpm;
        d.CurrentAcceleration = 1f;
        d.StepGearbox(Dt, kph, grounded, slipping, 1000f, 1);
        Assert.Equal(expectedGear, d.CurrentGear);
        Assert.Equal(expectedGear == 2, d.InChangeGear);
    }

    [Fact]
    public void ShiftInProgress_GivesNoTorque_IgnoresFurtherRequests_AndEndsAfterItsTime()
    {
        var d = Make();
        d.CurrentGear = 1;
        d.NextGear();
        Assert.Equal(2, d.CurrentGear);
        // The gear number changed at once, but the shift is still running. Requests made now are
        // dropped, not queued: the torque at the end is still that of second gear.
        d.NextGear();
        d.PrevGear();
        Assert.Equal(2, d.CurrentGear);

        d.CurrentAcceleration = 1f;
        d.EngineRPM = 6000f; // high enough that the box does not want the lower gear back
        d.BeginTransmission();
        Assert.Equal(0f, d.WheelTorque(100f));

        // 0.3 s of shift at 0.02 s per step.
        for (var i = 0; i < 14; i++) d.StepGearbox(Dt, 50f, true, false, 0f, 1);
        Assert.True(d.InChangeGear);
        // Fourteen steps make 0.28 s, so the shift was still on. The fifteenth reaches 0.30 s,
        // where float rounding could fall either way, so a sixteenth runs before the end is
        // checked.
        d.StepGearbox(Dt, 50f, true, false, 0f, 1);
        d.StepGearbox(Dt, 50f, true, false, 0f, 1);
        Assert.False(d.InChangeGear);
        d.BeginTransmission();
        // Full throttle × 75 × 8 gives 600. The wheel's 100 rpm corresponds to 800 engine rpm, far
        // below 6000, so nothing is held back.
        Assert.Equal(1f * 75f * 8f, d.WheelTorque(100f), 3);
    }

    [Fact]
    public void Limiter_AtCutOff_PullsTowardsTargetForItsTime_AndMayBackfire()
    {
        var d = Make();
        var backfires = 0;
        d.BackFireAction += () => backfires++;
        d.Random = () => 0.1f; // below the 0.2 chance
        d.CurrentGear = 1;
        d.EngineRPM = 6790f;
        // Wheels at 700 rpm in first gear ask for 700 × 12 = 8400 engine rpm, which pushes the
        // engine up into the limiter.
        d.StepEngine(Pedals(accel: 1f, speedKph: 40f, wheelRpm: 700f));
        Assert.True(d.InCutOff);
        Assert.Equal(1, backfires);
        var before = d.EngineRPM;
        d.StepEngine(Pedals(accel: 1f, speedKph: 40f, wheelRpm: 700f));
        Assert.True(d.EngineRPM < before);
        // Together with the step above these make six steps, 0.12 s, by which time the cut-off
        // must be over.
        for (var i = 0; i < 5; i++) d.StepEngine(Pedals(accel: 1f, speedKph: 40f, wheelRpm: 700f));
        Assert.False(d.InCutOff);

        d.Random = () => 0.5f;
        d.EngineRPM = 6900f;
        d.StepEngine(Pedals(accel: 1f, speedKph: 40f, wheelRpm: 700f));
        Assert.Equal(1, backfires);
    }

    /// <summary>
    /// Up to a slip of 1 nothing is cut; from there to 1.5 the cut grows to the full TCS share.
    /// Slip 1.25 is halfway, so TCS 1 leaves 0.5. At slip 1.5, TCS 0.5 still leaves half the
    /// torque.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.5f, 1f)]
    [InlineData(1f, 1f, 1f)]
    [InlineData(1f, 1.25f, 0.5f)]
    [InlineData(1f, 1.5f, 0f)]
    [InlineData(0.5f, 1.5f, 0.5f)]
    public void TractionControl_CutsTorqueWithDriveWheelSlip(float tcs, float slip, float expected) =>
        Assert.Equal(expected, Drivetrain.TractionFactor(tcs, slip), 4);

    // The factor follows the slip at a rate, so a wheel that spins up and grips again within a step is not switched on and off.
    [Theory]
    [InlineData(1f, 0f, 0.8f)]
    [InlineData(0.5f, 1f, 0.6f)]
    [InlineData(0.7f, 0.7f, 0.7f)]
    public void TractionControl_MovesTowardsItsFactor(float current, float target, float expected) =>
        Assert.Equal(expected, Drivetrain.TractionStep(current, target, Dt), 4);

    [Theory]
    [InlineData(0.1f, 1)]
    [InlineData(0.3f, 0)]
    public void Upshift_BackfiresWithTheEnginesChance(float random, int expected)
    {
        // The draw is compared with a chance of 0.2, so 0.1 fires and 0.3 does not. NextGear
        // raises the event itself, without a step.
        var d = Make();
        var backfires = 0;
        d.BackFireAction += () => backfires++;
        d.Random = () => random;
        d.CurrentGear = 1;
        d.NextGear();
        Assert.Equal(2, d.CurrentGear);
        Assert.Equal(expected, backfires);
    }

    [Theory]
    [InlineData(1150f, 1f, 0.5f)]
    [InlineData(1600f, 1f, 1f)]
    [InlineData(1600f, 0.5f, 0.5f)]
    public void EngineLoad_IsTheGapToTheTargetOver300TimesTheThrottle(float targetRpm, float throttle, float expected)
    {
        // The gap is taken from the 1000 rpm set here and capped at 1 before the throttle is
        // applied. A target of 1150 gives 150 / 300 = 0.5; 1600 gives 2, capped to 1, and half
        // throttle then makes it 0.5.
        var d = Make();
        d.CurrentGear = 1;
        d.EngineRPM = 1000f;
        // Wheel speed whose engine speed in first gear (ratio 12) is the target.
        d.StepEngine(Pedals(accel: throttle, speedKph: 40f, wheelRpm: targetRpm / 12f));
        Assert.Equal(expected, d.EngineLoad, 3);
    }

    [Theory]
    [InlineData(0.19f, false)]
    [InlineData(0.21f, true)]
    public void Turbo_SpoolsOnlyFromAFifthOfThrottle(float throttle, bool spools)
    {
        var d = Make(e => e.EnableTurbo = true);
        d.CurrentGear = 1;
        d.EngineRPM = 5000f;
        // The wheel speed matches 5000 engine rpm in first gear, so only the throttle separates
        // the two rows.
        d.StepEngine(Pedals(accel: throttle, speedKph: 40f, wheelRpm: 5000f / 12f));
        Assert.Equal(spools, d.CurrentTurbo > 0f);
    }

    [Theory]
    [InlineData(199f, false, 1f)]
    [InlineData(201f, false, 0f)]
    [InlineData(299f, true, 1f)]
    [InlineData(301f, true, 0f)]
    public void SpeedLimit_CutsThrottle_RaisedWhileBoosting(float kph, bool boosting, float expectedThrottle)
    {
        // With a limit of 200, boosting still allows 299 km/h but not 301. Past the limit the
        // throttle goes to zero at once instead of fading.
        var d = Make(e => e.SpeedLimit = 200f);
        d.CurrentGear = 3;
        var input = Pedals(accel: 1f, speedKph: kph, wheelRpm: 500f);
        input.Boost = boosting;
        d.StepEngine(input); // InBoost takes effect from the next step
        d.StepEngine(input);
        Assert.Equal(expectedThrottle, d.CurrentAcceleration);
    }

    [Fact]
    public void Neutral_BrakePedalSelectsReverse_ThereThePedalsSwap_ReleaseReturnsToNeutral()
    {
        var d = Make();
        // StepEngine must run first, because it takes in the pedal that StepGearbox uses to pick
        // reverse.
        d.StepEngine(Pedals(brake: 1f));
        d.StepGearbox(Dt, 0f, true, false, 0f, 0);
        Assert.Equal(-1, d.CurrentGear);

        d.StepEngine(Pedals(brake: 1f));
        Assert.Equal(1f, d.CurrentAcceleration);
        Assert.Equal(0f, d.CurrentBrake);
        d.BeginTransmission();
        // The brake pedal now acts as throttle, and the negative reverse ratio turns the torque
        // backwards.
        Assert.True(d.WheelTorque(0f) < 0f, "reverse drives the wheels backwards");

        // Rolling backwards with the pedal released: stays in reverse until the car stops.
        d.StepEngine(Pedals());
        d.StepGearbox(Dt, 5f, true, false, -200f, -1);
        Assert.Equal(-1, d.CurrentGear);
        d.StepGearbox(Dt, 0f, true, false, 0f, 0);
        Assert.Equal(0, d.CurrentGear);
    }

    [Fact]
    public void ThrottleAtStandstill_SelectsFirstGear_StoppedWithoutThrottle_GoesToNeutral()
    {
        var d = Make();
        d.EngineRPM = 1000f;
        d.StepEngine(Pedals(accel: 1f));
        d.StepGearbox(Dt, 0f, true, false, 0f, 0);
        Assert.Equal(1, d.CurrentGear);
        d.StepEngine(Pedals(accel: 0f));
        // Lifting off at 20 km/h keeps first gear; the box goes to neutral only in the next step,
        // at zero speed.
        d.StepGearbox(Dt, 20f, true, false, 300f, 1);
        Assert.Equal(1, d.CurrentGear);
        d.StepGearbox(Dt, 0f, true, false, 0f, 0);
        Assert.Equal(0, d.CurrentGear);
    }

    [Fact]
    public void WheelAheadOfEngine_IsHeldBack_InProportionToTheExcess()
    {
        var d = Make();
        d.CurrentGear = 1; // overall ratio 12
        d.CurrentAcceleration = 1f;
        d.EngineRPM = 1200f; // engine speed at the wheel: 100 rpm, slack 400/12
        d.BeginTransmission();
        var full = 75f * 12f;
        Assert.Equal(full, d.WheelTorque(100f), 3);
        var slack = 400f / 12f;
        // With 1200 / 12 = 100 rpm at the wheel and a slack of 33.3, q is 200 / 133.3 = 1.5. The
        // factor 1 - q is then -0.5, so the 900 of full torque becomes -450 and brakes the wheel.
        // A wheel at 100 rpm or turning backwards gets full torque.
        var q = 200f / (slack + 100f);
        Assert.Equal(full * (1f - q), d.WheelTorque(200f), 3);
        Assert.Equal(full, d.WheelTorque(-50f), 3);
    }

    [Fact]
    public void Launch_HoldsRevsOnTopOfWheelSpeed_UntilThrottleLifts()
    {
        var d = Make();
        d.ChangeLaunchState(true);
        Assert.False(d.Gearbox.AutomaticGearBox);
        d.EngineRPM = 5000f;
        d.CurrentGear = 1;
        d.ChangeLaunchState(false);
        Assert.True(d.AfterLaunch);
        Assert.True(d.Gearbox.AutomaticGearBox);
        d.StepEngine(Pedals(accel: 1f, speedKph: 5f, wheelRpm: 50f));
        // The held revs and the wheel speed add up: (416.7 + 50) × 12 = 5600, inside the range of
        // 700 to 7000, so the clamp changes nothing here.
        Assert.Equal(Math.Clamp((5000f / 12f + 50f) * 12f, 700f, 7000f), d.TargetRPM, 2);
        d.StepEngine(Pedals(accel: 0.05f, speedKph: 5f, wheelRpm: 50f));
        Assert.False(d.AfterLaunch);
    }

    [Fact]
    public void GearChangeEvent_RaisedOnlyOnChange()
    {
        var d = Make();
        var seen = new List<int>();
        d.OnChangeGearAction += seen.Add;
        d.CurrentGear = 1;
        // Assigning the gear it already has must stay silent.
        d.CurrentGear = 1;
        d.CurrentGear = 0;
        Assert.Equal(new[] { 1, 0 }, seen);
    }

    [Fact]
    public void DamagedEngine_PullsLess()
    {
        var d = Make();
        var input = Pedals(accel: 1f, speedKph: 30f, wheelRpm: 300f);
        input.EngineHealth = 0.5f;
        d.CurrentGear = 2;
        d.StepEngine(input);
        // Engine health scales the throttle itself: 1 × 0.5 = 0.5.
        Assert.Equal(0.5f, d.CurrentAcceleration);
    }
}

/*
 * Checks what the dashboard shows for a car: the tachometer's scale and shift zone, the needle's
 * colour band, the gear letter and the speed in the player's units. Car makes a bare car with
 * chosen engine limits, Dashboard builds the panel and binds it to that car, and the tests advance
 * frames before reading the texts. Band and gear text come from static methods and need neither.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.Economy;
using Kerbside.Game.Map;
using Kerbside.Game.Settings;
using Kerbside.Game.UI;
using Kerbside.Game.Vehicle;

namespace Kerbside.Game.Tests.Vehicle;

public sealed class DashboardTests : GameTest
{
    public DashboardTests()
    {
        Kerbside.Game.Map.MapOptions.Ensure();
        // The units live in a shared options object, so they are set to a known value before each
        // test and put back in Dispose, or a test in mph would affect later ones.
        OptionsController.Instance.MeasurementSystem.Value = MeasurementSystem.International;
    }

    public override void Dispose()
    {
        OptionsController.Instance.MeasurementSystem.Value = MeasurementSystem.International;
        base.Dispose();
    }

    private static CarController Car(float maxRpm, float toNextGear = 6500f)
    {
        CarController car;
        using (CreationBatch.Begin())
        {
            var go = new GameObject("Car");
            // A kinematic body is not moved by forces, so this car without wheels stays put until
            // a test gives it a speed.
            go.AddComponent<Rigidbody>().IsKinematic = true;
            car = go.AddComponent<CarController>();
            // The engine limits must be set before the batch closes and before Initialize, which
            // is handed the finished car.
            car.Engine.MaxRPM = maxRpm;
            car.Engine.RPMToNextGear = toNextGear;
        }
        return car;
    }

    private static CarStateUI Dashboard(CarController car, bool touch = false)
    {
        var ui = DashboardLayout.Build(touch);
        Assert.True(ui.Initialize(car));
        return ui;
    }

    /// <summary>
    /// The labels include zero, so there is one more than the number of thousands: 7300 rounds up
    /// to 8000 and shows 0 to 8, nine labels. An exact 7000 is not rounded further.
    /// </summary>
    [Theory]
    // max rpm, dial maximum, labels shown
    [InlineData(7000f, 7000f, 8)]
    [InlineData(7300f, 8000f, 9)]
    [InlineData(9000f, 9000f, 10)]
    public void TheDialRunsToTheNextWholeThousand_WithOneNumberPerThousand(float maxRpm, float dialMax, int labels)
    {
        var ui = Dashboard(Car(maxRpm));
        Frame();
        var tacho = ui._tachometer!;
        Assert.Equal(dialMax, tacho.MaxRPM);
        // The tachometer may hold more digit objects than it needs, so only the active ones are
        // counted.
        Assert.Equal(labels, tacho._digits.Count(d => d.GameObject.ActiveSelf));
        Assert.Equal("0", tacho._digits[0].Text);
        Assert.Equal(((int)dialMax / 1000).ToString(), tacho._digits[labels - 1].Text);
        // The scale covers the needle's sweep; the shift zone starts at the next-gear speed.
        Assert.Equal(270f / 360f, tacho._white!.FillAmount, 4);
        // The red arc is degrees per thousand times the thousands above the shift speed, as part
        // of a full circle. For a dial of 8000: 270 / 8 = 33.75°, times 1.5 is 50.625°, and
        // divided by 360 gives about 0.1406.
        Assert.Equal(270f / (dialMax / 1000f) / 360f * (dialMax - 6500f) / 1000f, tacho._red!.FillAmount, 4);
    }

    /// <summary>
    /// Bands are taken against 6800. The lower edge lies 1500 below it and belongs to Low: 5300 is
    /// still Low and 5301 is Medium.
    /// </summary>
    [Theory]
    [InlineData(6600f, CarStateUI.RpmState.High)]
    [InlineData(6400f, CarStateUI.RpmState.Medium)]
    [InlineData(5301f, CarStateUI.RpmState.Medium)]
    [InlineData(5300f, CarStateUI.RpmState.Low)]
    public void TheNeedleTakesTheBandOfTheEngineSpeed(float rpm, CarStateUI.RpmState band) =>
        Assert.Equal(band, CarStateUI.BandOf(rpm, 6800f));

    [Theory]
    [InlineData(-1, "R")]
    [InlineData(0, "N")]
    [InlineData(3, "3")]
    public void GearsReadRNOrTheirNumber(int gear, string text) => Assert.Equal(text, CarStateUI.GearText(gear));

    /// <summary>
    /// The speeds are round figures in each unit: 27.7778 m/s × 3.6 is 100 km/h, and 26.8224 m/s is
    /// 60 mph.
    /// </summary>
    [Theory]
    [InlineData(MeasurementSystem.International, 27.7778f, "100", "km/h")]
    [InlineData(MeasurementSystem.Imperial, 26.8224f, "60", "mph")]
    public void SpeedShowsInThePlayersUnits_AndFollowsAChangeOfUnits(MeasurementSystem system, float ms, string speed, string unit)
    {
        var car = Car(7000f);
        var ui = Dashboard(car);
        Frame();
        // The units change after the panel was bound and has run a frame, so the label has to
        // follow the option and not just read it once.
        OptionsController.Instance.MeasurementSystem.Value = system;
        // The body must stop being kinematic to carry the velocity set below, and gravity is
        // turned off so that falling adds nothing to the speed shown.
        car.RB.IsKinematic = false;
        car.RB.UseGravity = false;
        car.RB.Velocity = new Vector3(0f, 0f, ms);
        Frames(3);
        Assert.Equal(speed, ui.CurrentSpeedText!.Text);
        Assert.Equal(unit, ui.MeasurementUnits!.Text);
    }
}

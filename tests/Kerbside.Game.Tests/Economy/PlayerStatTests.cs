/*
 * Checks the stored player counters, the last-login day, the rule for when an advertisement is
 * due, and the unit conversions for both measurement systems. The PlayerStat properties do not act
 * like plain fields: writing a counter adds to it, and reading the login count also updates the
 * stored day.
 */
using System.Globalization;
using Kerbside.Engine;
using Kerbside.Game.Economy;
using Kerbside.Game.Tests.Garage;

namespace Kerbside.Game.Tests.Economy;

public sealed class PlayerStatTests : GameStateFixture
{
    [Theory]
    [InlineData(new[] { 1, 1, 1 }, 3)]
    [InlineData(new[] { 5, 2 }, 7)]
    [InlineData(new[] { 0 }, 0)]
    [InlineData(new[] { 4, -1 }, 3)]
    [InlineData(new[] { int.MaxValue, 1 }, int.MaxValue)]
    public void WritingACounterAddsToIt(int[] writes, int expected)
    {
        foreach (var v in writes)
        {
            // Assignment adds to the stored total, so writing 5 and then 2 gives 7, and -1 takes
            // one away. At int.MaxValue the sum stays there instead of wrapping.
            PlayerStat.CountAppLogin = v;
            PlayerStat.CountMatch = v;
        }

        Assert.Equal(expected, PlayerStat.CountAppLogin);
        Assert.Equal(expected, PlayerStat.CountMatch);
        Assert.Equal(expected, Prefs.GetInt("CountAppLogin"));
        Assert.Equal(expected, Prefs.GetInt("CountMatch"));
    }

    [Theory]
    [InlineData("en-US")]
    [InlineData("de-DE")]
    public void ReadingLoginsMovesTheDayToToday(string culture)
    {
        UseCulture(culture);
        PlayerStat.DayLastEnteringInApp = "yesterday";
        Assert.Equal("yesterday", PlayerStat.DayLastEnteringInApp);

        // The value is discarded because the read itself is under test: it replaces "yesterday"
        // with today, written in the current culture's format.
        _ = PlayerStat.CountAppLogin;

        Assert.Equal(DateTime.Today.ToString(CultureInfo.GetCultureInfo(culture)), Prefs.GetString("DayLastEnteringInApp"));
    }

    [Fact]
    public void MissingDayReadsAsToday()
    {
        Assert.Equal(DateTime.Today.ToString(CultureInfo.CurrentCulture), PlayerStat.DayLastEnteringInApp);
        // Reading a missing day returns today but stores nothing, unlike reading the login count.
        Assert.False(Prefs.HasKey("DayLastEnteringInApp"));
    }

    /// <summary>
    /// An advertisement is due when the count is a multiple of a positive setting: 6 with 3 is due,
    /// 7 with 3 is not. A setting of 0 or less is never due, even at count 0.
    /// </summary>
    [Theory]
    [InlineData(-1, 0, false)]
    [InlineData(-1, 7, false)]
    [InlineData(0, 0, false)]
    [InlineData(0, 3, false)]
    [InlineData(3, 6, true)]
    [InlineData(3, 7, false)]
    [InlineData(1, 5, true)]
    [InlineData(-5, 10, false)]
    public void AdvertisementGate(int setting, int count, bool due) =>
        Assert.Equal(due, PlayerStat.IsAdvertisementDue(setting, count));
}

public sealed class UnitsConvertersTests
{
    /// <summary>
    /// Attribute arguments must be constants, so the rows name a conversion and the switch below
    /// picks the method.
    /// </summary>
    public enum Conversion { MToM, MToKm, MsToKph, KphToKph }

    /// <summary>
    /// For example, 20 m/s times 3.6 is 72 km/h, or times 2.23694 is 44.7388 mph; 1500 m is 1.5 km
    /// or 0.932057 miles.
    /// </summary>
    [Theory]
    [InlineData(Conversion.MToM, MeasurementSystem.International, 100f, 100f, "unit.m")]
    [InlineData(Conversion.MToM, MeasurementSystem.Imperial, 100f, 109.361f, "unit.yd")]
    [InlineData(Conversion.MToKm, MeasurementSystem.International, 1500f, 1.5f, "unit.km")]
    [InlineData(Conversion.MToKm, MeasurementSystem.Imperial, 1500f, 0.932057f, "unit.mi")]
    [InlineData(Conversion.MsToKph, MeasurementSystem.International, 20f, 72f, "unit.kph")]
    [InlineData(Conversion.MsToKph, MeasurementSystem.Imperial, 20f, 44.7388f, "unit.mph")]
    [InlineData(Conversion.KphToKph, MeasurementSystem.International, 100f, 100f, "unit.kph")]
    [InlineData(Conversion.KphToKph, MeasurementSystem.Imperial, 100f, 62.1371f, "unit.mph")]
    public void DistancesAndSpeedsFollowTheMeasurementSystem(Conversion conversion, MeasurementSystem system, float input, float value, string unit)
    {
        var result = conversion switch
        {
            Conversion.MToM => UnitsConverters.MToM(system, input),
            Conversion.MToKm => UnitsConverters.MToKm(system, input),
            Conversion.MsToKph => UnitsConverters.MsToKph(system, input),
            _ => UnitsConverters.KphToKph(system, input),
        };

        // Values are compared to three decimals, which absorbs float rounding.
        Assert.Equal(value, result.Value, 3);
        Assert.Equal(unit, result.Unit);
    }
}

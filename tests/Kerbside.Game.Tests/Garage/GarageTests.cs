/*
 * Tests the player's garage and the two preferences that hold it: CIG, the owned cars as records
 * joined by semicolons, and CCR, the id of the current car. The garage loads at its first use
 * after a reset, so a test stores its preferences first and only then touches PlayerGarage; Reload
 * forces another read, standing in for a restart. Loading also repairs: it skips unreadable
 * records, supplies car 3 when none can be read, and moves the current id to an owned car.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.Economy;
using Kerbside.Game.Garage;
using PlayerGarage = Kerbside.Game.Garage.Garage;

namespace Kerbside.Game.Tests.Garage;

public sealed class GarageTests : GameStateFixture
{
    /// <summary>
    /// A record holds id, body, window and wheel colours, wheel rotation and clearance, split by
    /// bars, with colour parts split by colons. The colours are those of the shipped catalogue, so
    /// a change there has to be made here too.
    /// </summary>
    private const string Car3Factory = "3|0.85:0.12:0.1:1|0.08:0.09:0.11:0.85|0.72:0.73:0.75:1|0|0";
    private const string Car4Factory = "4|0.98:0.82:0.1:1|0.06:0.06:0.08:0.9|0.12:0.12:0.13:1|0|0";

    [Fact]
    public void FirstStartOwnsAndDrivesCarThree()
    {
        // With no CIG stored, car 3 is granted and both keys are written without an error. A CIG
        // that is present but empty is a different case and logs two errors below.
        Assert.True(PlayerGarage.IsHaveCar(3));
        Assert.Equal(3, PlayerGarage.CurrentCarId);
        Assert.Equal(3, CarStorage.CurrentCarData.Id);
        Assert.Equal(Car3Factory, Prefs.GetString("CIG"));
        Assert.Equal(3, Prefs.GetInt("CCR"));
        Assert.Empty(Errors);
    }

    /// <summary>
    /// German and Russian write decimals with a comma, so saving or parsing in the current culture
    /// would break the record.
    /// </summary>
    [Theory]
    [InlineData("en-US")]
    [InlineData("de-DE")]
    [InlineData("ru-RU")]
    public void LookSurvivesSaveAndRestartInAnyCulture(string culture)
    {
        UseCulture(culture);
        // Works on a clone, so the live settings change only through ApplyCustomizeSettings.
        var look = PlayerGarage.CurrentCustomizeSettings.Clone();
        look.mainColor = new Vector4(0.2f, 0.4f, 0.6f, 1f);
        look.wheelsRotation = -2.5f;
        look.clearance = 0.035f;
        look.wheelId = 4;

        PlayerGarage.ApplyCustomizeSettings(look);
        // Reads the garage back from the preferences; without it the checks would see the objects
        // still in memory.
        PlayerGarage.Reload();

        Assert.StartsWith("3|0.2:0.4:0.6:1|", Prefs.GetString("CIG"));
        Assert.EndsWith("|-2.5|0.035", Prefs.GetString("CIG"));
        var read = PlayerGarage.CurrentCustomizeSettings;
        Assert.Equal(new Vector4(0.2f, 0.4f, 0.6f, 1f), read.mainColor);
        Assert.Equal(-2.5f, read.wheelsRotation);
        Assert.Equal(0.035f, read.clearance);
        // The record has no place for the wheel id, so the 4 set above comes back as the default
        // 1.
        Assert.Equal(1, read.wheelId);
    }

    /// <summary>
    /// Each skipped record logs one error, an empty one included. A garage with no readable car
    /// logs one more, so "abc" gives two; in the first case the one error comes from the current id
    /// 3, which is not owned. A fifth colour part is accepted, but two parts, decimal commas, NaN,
    /// a cut-off record or an id outside the catalogue reject the whole record.
    /// </summary>
    [Theory]
    [InlineData("4", new[] { 4 }, 1)]
    [InlineData("3;4", new[] { 3, 4 }, 0)]
    [InlineData("3|1:0.5:0:1|0:0:0:1|1:1:1:1|5|-0.02", new[] { 3 }, 0)]
    [InlineData("3|1:0.5:0:1:0.7|0:0:0:1|1:1:1:1|5|-0.02", new[] { 3 }, 0)]
    [InlineData("3;abc", new[] { 3 }, 1)]
    [InlineData("3;;4", new[] { 3, 4 }, 1)]
    [InlineData("3;99", new[] { 3 }, 1)]
    [InlineData("3;4|1:0.5|0:0:0:1|1:1:1:1|0|0", new[] { 3 }, 1)]
    [InlineData("3;4|1:0.5:0:1|0:0:0:1", new[] { 3 }, 1)]
    [InlineData("3;4|0,2:0,4:0,6:1|0:0:0:1|1:1:1:1|0|0", new[] { 3 }, 1)]
    [InlineData("3;4|1:0:0:1|0:0:0:1|1:1:1:1|NaN|0", new[] { 3 }, 1)]
    [InlineData("", new[] { 3 }, 2)]
    [InlineData("abc", new[] { 3 }, 2)]
    public void SavedGarageReadsGoodRecordsAndSkipsBadOnes(string cig, int[] owned, int errors)
    {
        Prefs.SetString("CIG", cig);
        Prefs.SetInt("CCR", 3);

        // This first use triggers the load, so the errors can be counted only after it.
        Assert.Equal(owned, PlayerGarage.MyCars.Select(c => c.id));
        Assert.Equal(errors, Errors.Count());
        Assert.All(Errors, e => Assert.StartsWith("[Garage::Load] ", e));
        Assert.Equal(owned.Contains(3) ? 3 : owned[0], PlayerGarage.CurrentCarId);
    }

    [Fact]
    public void IdOnlyRecordHasTheFactoryLook()
    {
        Prefs.SetString("CIG", "4");
        Prefs.SetInt("CCR", 4);

        var look = PlayerGarage.CurrentCustomizeSettings;
        var colors = Car(4).DefaultColors;

        Assert.Equal((colors.Body, colors.Windows, colors.Wheels), (look.mainColor, look.windowsColor, look.wheelsColor));
        Assert.Equal((0f, 0f, 1), (look.wheelsRotation, look.clearance, look.wheelId));
    }

    [Fact]
    public void FullRecordOverwritesColoursCamberAndHeight()
    {
        // The numbers differ from place to place, so swapped colours or parts would show.
        Prefs.SetString("CIG", "3|1:0.5:0:1|0.1:0.2:0.3:0.4|0.9:0.8:0.7:0.6|5|-0.02");

        var look = PlayerGarage.CurrentCustomizeSettings;

        Assert.Equal(new Vector4(1f, 0.5f, 0f, 1f), look.mainColor);
        Assert.Equal(new Vector4(0.1f, 0.2f, 0.3f, 0.4f), look.windowsColor);
        Assert.Equal(new Vector4(0.9f, 0.8f, 0.7f, 0.6f), look.wheelsColor);
        Assert.Equal((5f, -0.02f), (look.wheelsRotation, look.clearance));
    }

    [Fact]
    public void UnreadableRecordsAreWrittenBackUnchangedInPlace()
    {
        Prefs.SetString("CIG", "abc;3;;99|x|y;4|0,5:1:1:1|0:0:0:1|1:1:1:1|0|0");

        PlayerGarage.AddCar(4);

        // The bare 3 is written out in full, while records that could not be read, the empty one
        // too, keep their text and place. The unreadable record of car 4 does not count as owning
        // it, so AddCar appends a second one.
        Assert.Equal("abc;" + Car3Factory + ";;99|x|y;4|0,5:1:1:1|0:0:0:1|1:1:1:1|0|0;" + Car4Factory, Prefs.GetString("CIG"));
        Assert.Equal([3, 4], PlayerGarage.MyCars.Select(c => c.id));
    }

    [Fact]
    public void GarageWithNoReadableCarGetsCarThreeAndKeepsTheRest()
    {
        Prefs.SetString("CIG", "99;abc");
        Prefs.SetInt("CCR", 99);

        Assert.Equal([3], PlayerGarage.MyCars.Select(c => c.id));
        Assert.Equal(3, PlayerGarage.CurrentCarId);
        // Car 3 goes after the unreadable records instead of replacing them, so their data is not
        // lost.
        Assert.Equal("99;abc;" + Car3Factory, Prefs.GetString("CIG"));
        Assert.Equal(3, Prefs.GetInt("CCR"));
    }

    /// <summary>
    /// The fallback is car 3 if owned, otherwise the first owned car: 99 with "3;4" gives 3, and 3
    /// with "4;1" gives 4.
    /// </summary>
    [Theory]
    [InlineData("3;4", 99, true, 3)]
    [InlineData("4;1", 3, true, 4)]
    [InlineData("4;1", 1, true, 1)]
    [InlineData("4;1", 0, false, 4)]
    [InlineData("3;4", 4, true, 4)]
    public void CurrentCarThatIsNotOwnedFallsBackToAnOwnedCar(string cig, int ccr, bool storeCcr, int expected)
    {
        Prefs.SetString("CIG", cig);
        if (storeCcr) Prefs.SetInt("CCR", ccr);

        Assert.Equal(expected, PlayerGarage.CurrentCarId);
        // Reading CurrentCarId above also stores the fallback. The default of 3 cannot hide a
        // missing key here, because the case that stores none expects 4.
        Assert.Equal(expected, Prefs.GetInt("CCR", 3));
        Assert.True(PlayerGarage.IsHaveCar(PlayerGarage.CurrentCarId));
    }

    [Fact]
    public void SelectCarStoresTheCurrentIdAtOnce()
    {
        PlayerGarage.AddCar(4);
        PlayerGarage.SelectCar(4);

        Assert.Equal(4, Prefs.GetInt("CCR"));
        PlayerGarage.Reload();
        Assert.Equal(4, PlayerGarage.CurrentCarId);
        // The current look is the very object held in the car list, not a copy, so a change to one
        // is a change to the other.
        Assert.Same(PlayerGarage.MyCars[1].customizeSettings, PlayerGarage.CurrentCustomizeSettings);
    }

    [Fact]
    public void SecondBuyOfAnOwnedCarChargesNothingAndWritesNoRecord()
    {
        BankAccount.AddValue(CurrencyType.Soft, 10000);
        // Taken after the deposit, so the expected balance holds whatever a fresh wallet starts
        // with.
        var soft = BankAccount.GetBalance(CurrencyType.Soft);

        Assert.True(BankAccount.TryBuyCar(4));
        PlayerGarage.AddCar(4);
        // Buying an owned car succeeds but takes no payment, so the price of car 4 is subtracted
        // only once below.
        Assert.True(BankAccount.TryBuyCar(4));
        PlayerGarage.AddCar(4);

        Assert.Equal(soft - Car(4).General.Price, BankAccount.GetBalance(CurrencyType.Soft));
        Assert.Equal(Car3Factory + ";" + Car4Factory, Prefs.GetString("CIG"));
        Assert.Equal([3, 4], PlayerGarage.MyCars.Select(c => c.id));
    }

    [Fact]
    public void CarMissingFromTheCatalogueIsNotAdded()
    {
        PlayerGarage.AddCar(99);

        Assert.False(PlayerGarage.IsHaveCar(99));
        Assert.Equal(Car3Factory, Prefs.GetString("CIG"));
        Assert.Contains(Errors, e => e.StartsWith("[Garage::AddCar] "));
    }

    [Fact]
    public void CloneAndApplyCopyAllSixFields()
    {
        // Twelve different colour parts and three different numbers make a forgotten or swapped
        // field visible.
        var a = new CustomizeSettings
        {
            mainColor = new Vector4(1, 2, 3, 4), windowsColor = new Vector4(5, 6, 7, 8), wheelsColor = new Vector4(9, 10, 11, 12),
            wheelsRotation = 3, clearance = -0.1f, wheelId = 7,
        };
        var b = new CustomizeSettings();

        b.Apply(a.Clone());

        Assert.Equal((a.mainColor, a.windowsColor, a.wheelsColor, a.wheelsRotation, a.clearance, a.wheelId),
            (b.mainColor, b.windowsColor, b.wheelsColor, b.wheelsRotation, b.clearance, b.wheelId));
    }
}

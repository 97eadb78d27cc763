/*
 * Follows an upgrade from its stored level to the panel, the wallet, the rating bars and the
 * driving multipliers. Levels are kept as integers in the preferences, one key per car and
 * category, and may hold values outside 0 to 4; the code that uses them clamps them.
 * UpgradePanels.InitPanel takes a snapshot of the stored level and the next price, Upgrade pays
 * and stores the next level, and Reinit takes a new snapshot. Stored levels and balances therefore
 * have to be set before InitPanel and Upgrade run.
 */
using Kerbside.Engine;
using Kerbside.Game.Economy;
using Kerbside.Game.Garage;

namespace Kerbside.Game.Tests.Garage;

public sealed class UpgradeTests : GameStateFixture
{
    private const string Cash = "<sprite name=\"currency_cash\">";

    [Fact]
    public void LevelsAreStoredPerCarAndCategory()
    {
        // Arguments are category, car id and the level to store. Buy only writes that level: it
        // neither charges the wallet nor limits the number.
        UpgradeController.Buy(UpgradeType.Engine, 3, 2);
        UpgradeController.Buy(UpgradeType.Tires, 4, 3);

        Assert.Equal(2, Prefs.GetInt("Car_3_Engine"));
        Assert.Equal(3, Prefs.GetInt("Car_4_Tires"));
        Assert.Equal(0, UpgradeController.GetLevel(UpgradeType.Engine, 4));
        Assert.Equal(new LevelsSet(2, 0, 0, 0, 0), UpgradeController.GetLevelsSet(3));
    }

    /// <summary>
    /// GetLevel returns the stored number as it is, while LevelsSet and Limit bring it into 0 to 4,
    /// so -2 becomes 0 and 9 becomes 4.
    /// </summary>
    [Theory]
    [InlineData(-2, 0)]
    [InlineData(0, 0)]
    [InlineData(3, 3)]
    [InlineData(4, 4)]
    [InlineData(9, 4)]
    public void StoredLevelsAreReadRawAndClampedForTheSet(int stored, int clamped)
    {
        Prefs.SetInt("Car_3_Turbo", stored);

        Assert.Equal(stored, UpgradeController.GetLevel(UpgradeType.Turbo, 3));
        Assert.Equal(clamped, UpgradeController.GetLevelsSet(3).Turbo);
        Assert.Equal(clamped, UpgradeController.Limit(stored));
    }

    /// <summary>
    /// With every category at level 2, speed is 3 + 2 × 1.2 for the engine + 2 × 0.6 for the
    /// transmission = 6.6, and handling is 5 + 2 + 2 = 9. Level 5 counts as 4, so the last two
    /// cases match.
    /// </summary>
    [Theory]
    [InlineData(0, 3f, 5f, 3f)]
    [InlineData(2, 6.6f, 9f, 6.6f)]
    [InlineData(4, 10.2f, 13f, 10.2f)]
    [InlineData(5, 10.2f, 13f, 10.2f)]
    public void RatingBarsAddTheLevelsToTheBaseRatings(int level, float speed, float handling, float acceleration)
    {
        foreach (var type in Enum.GetValues<UpgradeType>()) UpgradeController.Buy(type, 3, level);

        var bars = VisualScalesSet.ForCar(3);

        Assert.Equal(speed, bars.Speed, 4);
        Assert.Equal(handling, bars.Handling, 4);
        Assert.Equal(acceleration, bars.Acceleration, 4);
    }

    /// <summary>
    /// An engine level adds 1.2 to speed and 0.6 to acceleration, and a transmission level the
    /// reverse. Engine 2 with transmission 1 thus gives 10 + 2.4 + 0.6 = 13 and 10 + 1.2 + 1.2 =
    /// 12.4. Suspension and tires add 1 each to handling; turbo adds to no bar.
    /// </summary>
    [Theory]
    [InlineData(2, 1, 0, 0, 0, 13f, 10f, 12.4f)]
    [InlineData(0, 0, 4, 0, 0, 10f, 10f, 10f)]
    [InlineData(0, 0, 0, 3, 1, 10f, 14f, 10f)]
    public void RatingBarArithmetic(int engine, int transmission, int turbo, int suspension, int tires,
        float speed, float handling, float acceleration)
    {
        var rate = new CarRate { Speed = 10f, Handling = 10f, Acceleration = 10f };

        var bars = VisualScalesSet.Compute(rate, new LevelsSet(engine, transmission, turbo, suspension, tires));

        // Record equality compares floats exactly, so the sums are rounded first to drop their
        // last-digit errors.
        Assert.Equal(new VisualScalesSet(speed, handling, acceleration), bars with
        {
            Speed = MathF.Round(bars.Speed, 4), Handling = MathF.Round(bars.Handling, 4), Acceleration = MathF.Round(bars.Acceleration, 4),
        });
    }

    [Fact]
    public void CarNotOwnedShowsItsCatalogueRatings()
    {
        var rate = Car(6).General.Rate;

        // Car 6 has no stored levels, and a missing level reads as 0, so nothing is added.
        Assert.Equal(new VisualScalesSet(rate.Speed, rate.Handling, rate.Acceleration), VisualScalesSet.ForCar(6));
    }

    /// <summary>
    /// Stored level 2 offers level 3 at 1800 with progress 2 / 4 = 0.5. A price of -1 is this
    /// test's mark for the top level, where no next level exists.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 400, 0f)]
    [InlineData(2, 2, 1800, 0.5f)]
    [InlineData(4, 4, -1, 1f)]
    [InlineData(5, 4, -1, 1f)]
    [InlineData(-1, 0, 400, 0f)]
    public void PanelFollowsTheStoredLevel(int stored, int current, int nextPrice, float progress)
    {
        Prefs.SetInt("Car_3_Engine", stored);

        var info = UpgradePanels.InitPanel(Car(3), UpgradeType.Engine);
        var state = UpgradePanels.Describe(info);

        var atTop = nextPrice < 0;
        Assert.Equal((UpgradeType.Engine, 3, current, 4), (info.Type, info.CarId, info.CurrentLevel, info.MaxLevel));
        Assert.Equal(atTop ? null : nextPrice, info.NextLevelData?.Price);
        Assert.Equal(atTop ? null : current + 1, info.NextLevelData?.Level);
        Assert.Equal(progress, state.Progress);
        Assert.Equal(atTop ? null : Cash + " " + nextPrice, state.PriceText);
        Assert.Equal(atTop, state.ShowMaxLevel);
        Assert.Equal(!atTop, state.ShowUpgradeButton);
        Assert.Equal($"LVL  <size=46>{current}</size><color=#8C8D92><size=36>/4</size></color>", state.LevelText);
    }

    [Fact]
    public void WindowSetsUpFourPanelsWithoutTurbo()
    {
        var panels = UpgradePanels.InitPanels(Car(3));

        // The order counts as well as the set. Turbo keeps a stored level but gets no panel.
        Assert.Equal([UpgradeType.Engine, UpgradeType.Transmission, UpgradeType.Suspension, UpgradeType.Tires], panels.Select(p => p.Type));
    }

    /// <summary>
    /// Level 1 costs 400, so a balance of exactly 400 is enough and 399 is not. A stored 7 counts
    /// as the top level and is left at 7, not corrected to 4.
    /// </summary>
    [Theory]
    [InlineData(400, 0, UpgradeOutcome.Bought, 1, 0)]
    [InlineData(1000, 0, UpgradeOutcome.Bought, 1, 600)]
    [InlineData(399, 0, UpgradeOutcome.NotEnoughCurrency, 0, 399)]
    [InlineData(5000, 4, UpgradeOutcome.TopLevel, 4, 5000)]
    [InlineData(5000, 7, UpgradeOutcome.TopLevel, 7, 5000)]
    public void UpgradeButtonPaysThenStoresTheNextLevel(int balance, int stored, UpgradeOutcome outcome, int levelAfter, int balanceAfter)
    {
        BankAccount.BankCard[CurrencyType.Soft].Balance = balance;
        Prefs.SetInt("Car_3_Suspension", stored);
        var info = UpgradePanels.InitPanel(Car(3), UpgradeType.Suspension);

        Assert.Equal(outcome, UpgradePanels.Upgrade(info));

        Assert.Equal(levelAfter, UpgradeController.GetLevel(UpgradeType.Suspension, 3));
        Assert.Equal(balanceAfter, BankAccount.GetBalance(CurrencyType.Soft));
    }

    [Fact]
    public void PanelReadAgainAfterABuyShowsTheNewLevel()
    {
        var info = UpgradePanels.InitPanel(Car(3), UpgradeType.Tires);
        Assert.Equal(UpgradeOutcome.Bought, UpgradePanels.Upgrade(info));

        // The first info still describes level 0 after the purchase, so the panel has to be read
        // again.
        var again = UpgradePanels.Reinit(info);

        Assert.Equal(1, again.CurrentLevel);
        // After level 1 the next offer is entry 2. Price data belongs to the level and not to the
        // category, so all panels share it.
        Assert.Same(Car(3).UpgradeLevels[2].General, again.NextLevelData);
        Assert.Equal(Car(3).General.Rate.Handling + 1f, VisualScalesSet.ForCar(3).Handling);
    }

    [Fact]
    public void ShortBalanceForTheLastLevelKeepsTheLevel()
    {
        // Every upgrade level is priced in soft currency, the only one the upgrade panel shows.
        var next = Car(1).UpgradeLevels[4].General;
        Assert.Equal(CurrencyType.Soft, next.PriceType);
        // One coin short in soft currency but rich in hard, to show that the other currency is not
        // used instead.
        BankAccount.BankCard[CurrencyType.Soft].Balance = next.Price - 1;
        BankAccount.BankCard[CurrencyType.Hard].Balance = next.Price * 10;
        // Level 3 makes the last level the next one on offer; it must be stored before the panel
        // is read.
        UpgradeController.Buy(UpgradeType.Engine, 1, 3);
        var info = UpgradePanels.InitPanel(Car(1), UpgradeType.Engine);

        Assert.Equal(UpgradeOutcome.NotEnoughCurrency, UpgradePanels.Upgrade(info));
        Assert.Equal(CurrencyType.Soft, info.NextLevelData!.PriceType);
        Assert.Equal(3, UpgradeController.GetLevel(UpgradeType.Engine, 1));
        Assert.Equal(next.Price - 1, BankAccount.GetBalance(CurrencyType.Soft));
    }

    [Fact]
    public void CarReceivesTheMultipliersOfItsLevels()
    {
        var car = Car(3);
        UpgradeController.Buy(UpgradeType.Engine, 3, 2);
        UpgradeController.Buy(UpgradeType.Transmission, 3, 1);
        UpgradeController.Buy(UpgradeType.Suspension, 3, 4);
        // Level 6 is past the top and has to act as level 4. The turbo level set below must change
        // neither multiplier.
        UpgradeController.Buy(UpgradeType.Tires, 3, 6);
        UpgradeController.Buy(UpgradeType.Turbo, 3, 4);

        var u = car.UpgradeLevels;
        // Each category takes its factor from its own level's entry: the engine from entry 2, the
        // transmission from entry 1.
        Assert.Equal(u[2].Engine * u[1].Transmission, UpgradeController.TorqueMultiplier(car));
        Assert.Equal(u[4].Suspension * u[4].Tires, UpgradeController.SidewaysGripMultiplier(car));
    }

    [Fact]
    public void NewCarGetsNeutralMultipliers()
    {
        // Car 5 has nothing stored, so both products come from level 0, whose factors are all 1.
        Assert.Equal(1f, UpgradeController.TorqueMultiplier(Car(5)));
        Assert.Equal(1f, UpgradeController.SidewaysGripMultiplier(Car(5)));
    }
}

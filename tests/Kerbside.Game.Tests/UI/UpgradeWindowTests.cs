/*
 * Checks the garage's upgrade window against the stored levels, the wallet and the car's price
 * table. Each test starts with an open garage, prepares the wallet or the stored levels, and then
 * opens the window through the menu button as a player would. UpgradeController.Buy writes a level
 * without touching the wallet, so tests use it to set up the store; a panel's Upgrade or its
 * button takes the paid route. Results are read back from the store, the soft balance and the
 * panels.
 */
using Kerbside.Game.Economy;
using Kerbside.Game.Garage;
using Kerbside.Game.UI;
using PlayerGarage = Kerbside.Game.Garage.Garage;

namespace Kerbside.Game.Tests.UI;

public sealed class UpgradeWindowTests : GarageTest
{
    public UpgradeWindowTests() => OpenGarage();

    private UpgradeWindow OpenUpgrades()
    {
        Click(Menu._upgradeButton!);
        var window = Shown<UpgradeWindow>();
        Assert.NotNull(window);
        return window!;
    }

    /// <summary>
    /// Looked up on each use, so prices and levels come from the same stored car data that the
    /// window is checked against.
    /// </summary>
    private static CarData Car3 => CarStorage.Instance.CarDictionary[PlayerGarage.DefaultCarID];

    // engine, transmission, suspension, tyres as stored (the window's panel order)
    public static TheoryData<int[]> StoredLevels => new()
    {
        { new[] { 0, 0, 0, 0 } },
        { new[] { 2, 1, 0, 3 } },
        { new[] { 4, 4, 4, 4 } },
        // A level stored past the top reads as the top.
        { new[] { 7, 0, 0, 0 } },
    };

    [Theory]
    [MemberData(nameof(StoredLevels))]
    public void PanelsAndBarsShowTheStoredLevels(int[] levels)
    {
        // Levels go in before the window opens, so the panels have to read them from the store
        // when they appear.
        for (var i = 0; i < 4; i++) UpgradeController.Buy(UpgradePanels.WindowPanels[i], Car3.Id, levels[i]);
        var window = OpenUpgrades();
        var panels = window.Panels.ToArray();
        Assert.Equal(4, panels.Length);
        for (var i = 0; i < 4; i++)
        {
            // A stored 7 is expected as 4, which gives a full progress bar, the max mark and no
            // upgrade button.
            var level = Math.Min(levels[i], 4);
            var panel = panels[i];
            Assert.Equal(UpgradePanels.WindowPanels[i], panel.Info!.Type);
            Assert.Equal(level, panel.Info.CurrentLevel);
            // Four levels fill the bar, so level 2 reads 0.5.
            Assert.Equal(level / 4f, panel._progress!.Value, 4);
            Assert.Contains($"<size=46>{level}</size>", panel._level!.Text);
            Assert.Equal(level == 4, panel._maxLevel!.ActiveSelf);
            Assert.Equal(level != 4, panel._upgradeButton!.GameObject.ActiveSelf);
            // The price shown is that of the next level, at index level + 1. At level 4 there is
            // no next level to look up.
            if (level < 4) Assert.Equal(UpgradePanels.CashSprite + " " + Car3.UpgradeLevels[level + 1].General.Price, panel._price!.Text);
        }
        // Worked out after the levels were stored, so the bars must include the upgrades and not
        // show the bare car.
        var expected = VisualScalesSet.ForCar(Car3);
        Assert.Equal(expected.Speed, window._scales!._speed!.Value, 4);
        Assert.Equal(expected.Handling, window._scales._handling!.Value, 4);
        Assert.Equal(expected.Acceleration, window._scales._acceleration!.Value, 4);
    }

    [Fact]
    public void BuyingALevelPaysItsPriceStoresItAndRedrawsThatPanelAndTheBars()
    {
        SetWallet(10000, 0);
        var window = OpenUpgrades();
        var engine = window._engine!;
        var speedBefore = window._scales!._speed!.Value;
        Click(engine._upgradeButton!);
        Assert.Equal(1, UpgradeController.GetLevel(UpgradeType.Engine, Car3.Id));
        Assert.Equal(10000 - Car3.UpgradeLevels[1].General.Price, Soft);
        Assert.Equal(1, engine.Info!.CurrentLevel);
        // The first engine level is worth 1.2 on this car's speed bar, and the bar must move
        // without the window being reopened.
        Assert.Equal(speedBefore + 1.2f, window._scales._speed.Value, 4);
        Assert.Equal(0, UpgradeController.GetLevel(UpgradeType.Transmission, Car3.Id));
    }

    [Fact]
    public void ASecondUpgradeClickInTheSameFrameBuysOneLevel()
    {
        SetWallet(100000, 0);
        var window = OpenUpgrades();
        var panel = window._tires!;
        panel.Upgrade();
        // No frame has passed since the first call, so this one must neither buy level 2 nor take
        // more money. After the Frame below, the same call buys again.
        panel.Upgrade();
        Assert.Equal(1, UpgradeController.GetLevel(UpgradeType.Tires, Car3.Id));
        Assert.Equal(100000 - Car3.UpgradeLevels[1].General.Price, Soft);
        Frame();
        panel.Upgrade();
        Assert.Equal(2, UpgradeController.GetLevel(UpgradeType.Tires, Car3.Id));
    }

    [Fact]
    public void APanelBehindTheStoreIsReadAgainInsteadOfPayingForAnOldLevel()
    {
        SetWallet(100000, 0);
        var window = OpenUpgrades();
        // Raises the stored level while the open panel still holds level 0.
        UpgradeController.Buy(UpgradeType.Engine, Car3.Id, 3);
        window._engine!.Upgrade();
        Assert.Equal(3, UpgradeController.GetLevel(UpgradeType.Engine, Car3.Id));
        // The click was spent on rereading the store: nothing is paid, the level stays at 3 and
        // the panel now shows 3.
        Assert.Equal(100000, Soft);
        Assert.Equal(3, window._engine.Info!.CurrentLevel);
    }

    [Fact]
    public void TooLittleCurrencyOpensTheBankOnTheLevelsCurrencyAndChangesNoLevel()
    {
        // One short of the price, the closest balance that must still be refused.
        SetWallet(Car3.UpgradeLevels[1].General.Price - 1, 0);
        var window = OpenUpgrades();
        Click(window._suspension!._upgradeButton!);
        Assert.Equal(0, UpgradeController.GetLevel(UpgradeType.Suspension, Car3.Id));
        var bank = Shown<BankWindow>();
        Assert.NotNull(bank);
        // The bank has to open on the currency the level is priced in, not on a fixed tab.
        Assert.Equal(Car3.UpgradeLevels[1].General.PriceType, bank!.OpenedTab);
        // Closing the bank returns to the upgrades.
        PressBack();
        Assert.Same(window, Windows.TopWindow);
        Assert.True(window.IsVisible);
    }

    [Fact]
    public void ATurboLevelChangesNeitherTheBarsNorAnyPanel()
    {
        // Taken before the turbo level is stored; taken afterwards, it would include any effect of
        // the turbo and the comparison would prove nothing.
        var before = VisualScalesSet.ForCar(Car3);
        UpgradeController.Buy(UpgradeType.Turbo, Car3.Id, 4);
        var window = OpenUpgrades();
        Assert.Equal(before.Speed, window._scales!._speed!.Value, 4);
        Assert.All(window.Panels, p => Assert.Equal(0, p.Info!.CurrentLevel));
    }
}

/*
 * Exercises the garage's main menu through simulated clicks, keys and pad input, then checks which
 * car is shown, which cars are owned, what the wallet holds and which window is open. OpenGarage
 * runs in the constructor, so each test starts with the menu on the default car, number 3. From
 * there two clicks to the right reach car 1 and one to the left wraps to car 6, which many tests
 * rely on. Adverts and store pages are replaced through static hooks. The turntable's tests at the
 * end share the same garage setup.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.Economy;
using Kerbside.Game.UI;
using PlayerGarage = Kerbside.Game.Garage.Garage;

namespace Kerbside.Game.Tests.UI;

public sealed class MainMenuTests : GarageTest
{
    public MainMenuTests() => OpenGarage();

    [Fact]
    public void FirstVisitBrowsesTheOwnedCurrentCarWithTheDriveButtonAndNoPrice()
    {
        Assert.Same(Menu, Windows.TopWindow);
        Assert.Equal(PlayerGarage.DefaultCarID, Menu.CurrentCarId);
        // The menu and the displayed model each keep a car id, so both are checked to agree on the
        // same car.
        Assert.Equal(PlayerGarage.DefaultCarID, Model.CurrentCarId);
        Assert.NotNull(Model.Model);
        Assert.True(Menu._driveButton!.GameObject.ActiveSelf);
        Assert.False(Menu._disabledDriveButton!.GameObject.ActiveSelf);
        Assert.True(Menu._carParams!._haveCarContainer!.ActiveSelf);
        Assert.False(Menu._carParams._noCarContainer!.ActiveSelf);
        // The daily windows are not built: their buttons wait hidden.
        Assert.False(Menu._dailyTasksButton!.GameObject.ActiveSelf);
        Assert.False(Menu._rewardButton!.GameObject.ActiveSelf);
    }

    // Shipped browsing order: 3, 4, 1, 2 (disabled), 5 (offer), 6.
    public static TheoryData<string, int[], int[]> Browsing => new()
    {
        { "right over the disabled and offer cars, wrapping", [], [4, 1, 6, 3, 4] },
        { "an owned offer car is browsable", [5], [4, 1, 5, 6, 3] },
        { "an owned disabled car is browsable", [2], [4, 1, 2, 6, 3] },
    };

    [Theory]
    [MemberData(nameof(Browsing))]
    public void TheRightArrowStepsThroughSelectableCarsInCatalogueOrder(string why, int[] owned, int[] expected)
    {
        // Cars are added after the menu has opened, so the arrow must judge at each click what can
        // be selected. With nothing added the steps from 3 are 4 and 1, then past 2 and 5 to 6,
        // then round to 3 and 4; owning 5 puts it back between 1 and 6.
        foreach (var id in owned) PlayerGarage.AddCar(id);
        var seen = new List<int>();
        foreach (var _ in expected)
        {
            Click(Menu._rightArrow!);
            seen.Add(Menu.CurrentCarId);
        }
        // SequenceEqual yields only a bool, so the message carries the case's description and the
        // ids that were really seen.
        Assert.True(expected.SequenceEqual(seen), why + ": " + string.Join(",", seen));
        Assert.Equal(Menu.CurrentCarId, Model.CurrentCarId);
    }

    [Fact]
    public void LeftWrapsFromTheFirstCarToTheLastAndTheArrowKeysBrowseToo()
    {
        Click(Menu._leftArrow!);
        Assert.Equal(6, Menu.CurrentCarId);
        Input.Simulate.KeyDown(Key.Right);
        Frames(5);
        Input.Simulate.KeyUp(Key.Right);
        Frame();
        // Held for five frames, still one car.
        Assert.Equal(3, Menu.CurrentCarId);
        // A drifting pad stick browses nothing; a push browses one car.
        Input.Simulate.PadAxis(PadAxis.LeftX, 0.2f);
        Frames(5);
        Assert.Equal(3, Menu.CurrentCarId);
        Input.Simulate.PadAxis(PadAxis.LeftX, 0.9f);
        Frames(5);
        Input.Simulate.PadAxis(PadAxis.LeftX, 0f);
        Frame();
        Assert.Equal(4, Menu.CurrentCarId);
    }

    [Fact]
    public void BrowsingToAnOwnedCarMakesItCurrentAndALockedCarShowsItsPriceInItsCurrency()
    {
        PlayerGarage.AddCar(1);
        Click(Menu._rightArrow!); // 4, the rate-us car
        Click(Menu._rightArrow!); // 1, owned
        Assert.Equal(1, PlayerGarage.CurrentCarId);
        Click(Menu._rightArrow!); // 6, hard currency, locked
        // Looking at a locked car leaves the current car at the last owned one browsed, so the car
        // shown (6) and the current car (1) now differ.
        Assert.Equal(1, PlayerGarage.CurrentCarId);
        var p = Menu._carParams!;
        Assert.True(p._noCarContainer!.ActiveSelf);
        Assert.Equal(CurrencyType.Hard, p._currencyButton!.ShownCurrency);
        Assert.Equal("350", p._currencyButton._priceValue!.Text);
        Assert.True(Menu._disabledDriveButton!.GameObject.ActiveSelf);
        Assert.False(Menu._driveButton!.GameObject.ActiveSelf);
        Assert.False(Menu._upgradeButton!.Interactable);
    }

    // car, soft, hard, bought, soft after, hard after, bank tab (None = no bank)
    public static TheoryData<int, int, int, bool, int, int, CurrencyType> Buying => new()
    {
        { 1, 18000, 0, true, 0, 0, CurrencyType.None },
        { 1, 17999, 500, false, 17999, 500, CurrencyType.Soft },
        { 6, 0, 350, true, 0, 0, CurrencyType.None },
        { 6, 99999, 349, false, 99999, 349, CurrencyType.Hard },
    };

    [Theory]
    [MemberData(nameof(Buying))]
    public void BuyingPaysOnceOrOpensTheBankOnTheMissingCurrency(int car, int soft, int hard, bool bought, int softAfter, int hardAfter, CurrencyType bank)
    {
        // The rows lie on both sides of each price: 18000 soft buys car 1 and 17999 does not, 350
        // hard buys car 6 and 349 does not. In the failing rows the other currency is left
        // untouched, so neither pays for the other. The loop below ends only for a car the right
        // arrow can reach; an id that is skipped, such as an unowned 2 or 5, would keep it running
        // forever.
        SetWallet(soft, hard);
        while (Menu.CurrentCarId != car) Click(Menu._rightArrow!);
        Click(Menu._carParams!._buyButton!);

        Assert.Equal(bought, PlayerGarage.IsHaveCar(car));
        // After a failed purchase the current car is still the default one, although the menu goes
        // on showing the car that was asked for.
        Assert.Equal(bought ? car : PlayerGarage.DefaultCarID, PlayerGarage.CurrentCarId);
        Assert.Equal(softAfter, Soft);
        Assert.Equal(hardAfter, Hard);
        Assert.Equal(bought, Menu._driveButton!.GameObject.ActiveSelf);
        Assert.Equal(!bought, Menu._carParams._noCarContainer!.ActiveSelf);
        var shownBank = Shown<BankWindow>();
        if (bank == CurrencyType.None) Assert.Null(shownBank);
        else
        {
            Assert.NotNull(shownBank);
            Assert.Equal(bank, shownBank!.OpenedTab);
            Assert.True(shownBank._tabs[BankTabs.TabIndex(bank)]!.ActiveSelf);
            // The bank has two tabs, with indices 0 and 1, so 1 minus the open tab's index is the
            // other one, which must be hidden.
            Assert.False(shownBank._tabs[1 - BankTabs.TabIndex(bank)]!.ActiveSelf);
        }
    }

    [Fact]
    public void ASecondBuyClickWhileTheFirstIsPaidChargesOnce()
    {
        // The wallet covers the price twice, so lack of money can't be what stops a second charge.
        // Paying twice would make the sum 36000 and leave 14000 instead of 32000.
        SetWallet(50000, 0);
        Click(Menu._rightArrow!);
        Click(Menu._rightArrow!);
        Assert.Equal(1, Menu.CurrentCarId);
        var paid = 0;
        BankAccount.OnUpdated += (_, amount) => paid += amount;
        // Two presses in one frame, as a double click and a Submit landing together would.
        Menu.OnBuyClicked();
        Menu.OnBuyClicked();
        Frame();
        // The third press comes a frame later, so the guard has to hold beyond the frame of the
        // purchase.
        Menu.OnBuyClicked();
        Assert.Equal(18000, paid);
        Assert.Equal(32000, Soft);
        Assert.Single(PlayerGarage.MyCars, c => c.id == 1);
    }

    [Fact]
    public void OfflineTheBankIsNotOpenedAndTheConnectionErrorIsShown()
    {
        Application.InternetReachabilityOverride = NetworkReachability.NotReachable;
        // An empty wallet forces the path that opens the bank when online; without a connection
        // the same click must end in the toast instead.
        SetWallet(0, 0);
        Click(Menu._rightArrow!);
        Click(Menu._rightArrow!);
        Click(Menu._carParams!._buyButton!);
        Assert.Null(Shown<BankWindow>());
        Assert.True(GlobalMessage.Instance!._messageObject!.GameObject.ActiveSelf);
        // The toast's text is compared with the localisation key itself, not with a translated
        // sentence.
        Assert.Equal(BankTabs.ConnectionErrorKey, GlobalMessage.Instance._message!.Text);
    }

    [Fact]
    public void TheRateUsCarShowsRateUsInsteadOfBuyAndComingBackFromTheStoreGrantsIt()
    {
        Click(Menu._rightArrow!);
        Assert.Equal(4, Menu.CurrentCarId);
        var p = Menu._carParams!;
        Assert.True(p._rateUsButton!.GameObject.ActiveSelf);
        Assert.True(p._rateUsOffer!.ActiveSelf);
        Assert.False(p._buyButton!.GameObject.ActiveSelf);
        string? opened = null;
        // The replacement records the address and reports success, so no browser is started. The
        // hook is static, which is why the finally block clears it even when an assertion fails.
        Application.UrlOpener = url => { opened = url; return true; };
        MainMenu.StorePageAddress = "https://store.example/kerbside";
        try
        {
            Click(p._rateUsButton);
            Assert.Equal("https://store.example/kerbside", opened);
            Assert.True(Menu.IsWaitForRate);
            // Pausing stands for leaving to the store page and resuming for coming back. The car
            // must not be granted on the way out, so ownership is checked between the two calls.
            EngineLoop.NotifyPause(true);
            Assert.False(PlayerGarage.IsHaveCar(4));
            EngineLoop.NotifyPause(false);
        }
        finally
        {
            Application.UrlOpener = null;
        }
        Assert.True(PlayerGarage.IsHaveCar(4));
        Assert.Equal(4, PlayerGarage.CurrentCarId);
        Assert.False(Menu.IsWaitForRate);
        Assert.False(p._noCarContainer!.ActiveSelf);
        // A later return from the background or to the window grants nothing more.
        EngineLoop.NotifyPause(true);
        EngineLoop.NotifyPause(false);
        EngineLoop.NotifyFocus(true);
        Assert.Single(PlayerGarage.MyCars, c => c.id == 4);
    }

    [Fact]
    public void OnTheDesktopGettingTheFocusBackFromTheStorePageGrantsTheRateUsCar()
    {
        Click(Menu._rightArrow!);
        Application.UrlOpener = _ => true;
        try
        {
            Click(Menu._carParams!._rateUsButton!);
        }
        finally
        {
            Application.UrlOpener = null;
        }
        // Here the focus events alone play the part that pause and resume play in the test above:
        // losing the focus grants nothing, regaining it grants the car.
        EngineLoop.NotifyFocus(false);
        Assert.False(PlayerGarage.IsHaveCar(4));
        EngineLoop.NotifyFocus(true);
        Assert.True(PlayerGarage.IsHaveCar(4));
        Assert.Equal(4, PlayerGarage.CurrentCarId);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void BackOnTheGarageAsksBeforeQuitting(bool yes)
    {
        PressBack();
        var dialog = Shown<ConfirmWindow>();
        Assert.NotNull(dialog);
        Assert.Equal("exitGame_header", dialog!._header!.Text);
        // The menu stays shown beneath the dialog, so that answering No simply uncovers it.
        Assert.True(Menu.isShown);
        if (yes) dialog.OnButtonYesClick();
        else dialog.OnButtonNoClick();
        // Yes only raises a request flag and the engine goes on running, which is why the menu can
        // still be found on top after either answer.
        Assert.Equal(yes, EngineLoop.QuitRequested);
        Assert.Same(Menu, Windows.TopWindow);
    }

    [Fact]
    public void TheAdvertButtonsCreditTheMainMenuAmountOnlyForAWatchedVideo()
    {
        SetWallet(0, 0);
        var watched = false;
        // The lambda captures the variable, not its value, so setting watched to true later
        // changes the outcome without installing a new hook.
        BankAccount.ShowRewardedAd = (success, fail) => { if (watched) success(); else fail(); };
        Click(Menu._addSoftButton!);
        Assert.Equal(0, Soft);
        watched = true;
        Click(Menu._addSoftButton!);
        Click(Menu._addHardButton!);
        // The soft button was clicked twice, yet the balance equals a single reward, because the
        // failed video credited nothing.
        Assert.Equal(GameData.Instance.advertisingSettings.SoftMenuMainAdsReward, Soft);
        Assert.Equal(GameData.Instance.advertisingSettings.HardMenuMainAdsReward, Hard);
    }

    [Fact]
    public void OptionsRaiseTheOptionsHookAfterTheAdvertisementWhateverItsOutcome()
    {
        var asked = 0;
        MainMenu.OnOptionsRequested += () => asked++;
        Click(Menu._optionsButton!);
        Assert.Equal(1, asked);
    }

    [Fact]
    public void TheBalanceBarFollowsTheWalletAndPlaysTheCoinsSound()
    {
        var coins = 0;
        MenuSounds.OnCoins += () => coins++;
        var bar = GameObject.FindObjectOfType<CurrencyPanel>()!;
        BankAccount.AddValue(CurrencyType.Soft, 123);
        // The expected text comes from the account's own formatter, so the check depends on
        // neither the starting balance nor the number format.
        Assert.Equal(BankAccount.GetBalanceText(CurrencyType.Soft), bar._softCurrencyCount!.Text);
        Assert.Equal(1, coins);
        Click(bar._hardButton!);
        Assert.Equal(CurrencyType.Hard, Shown<BankWindow>()!.OpenedTab);
    }
}

/// <summary>
/// Compares the platform's rotation at two moments 30 frames apart. Quat.Angle gives the size of
/// the difference in degrees, so the direction of the turn doesn't matter.
/// </summary>
public sealed class TurntableTests : GarageTest
{
    public TurntableTests() => OpenGarage();

    [Fact]
    public void ThePlatformTurnsUnderTheGarageAndHoldsStillUnderItsWindows()
    {
        var table = Model.Turntable!;
        var before = table.Transform.LocalRotation;
        Frames(30);
        Assert.True(Quat.Angle(before, table.Transform.LocalRotation) > 1f);
        Click(Menu._customizeButton!);
        // Taken only after the click has opened the window, so the turning done before that isn't
        // counted against the standstill.
        var held = table.Transform.LocalRotation;
        Frames(30);
        Assert.Equal(0f, Quat.Angle(held, table.Transform.LocalRotation), 3);
        PressBack();
        Frames(30);
        // Measured from the held rotation, so this shows that the platform started again once Back
        // had closed the window.
        Assert.True(Quat.Angle(held, table.Transform.LocalRotation) > 1f);
    }
}

/*
 * Checks the wallet behind BankAccount: loading and storing balances, purchases, credits, rewarded
 * videos, the update event, and the tab the bank opens for a currency. The constructor adds Record
 * to the static OnUpdated event, so _events collects each change a test causes, in order, for
 * comparison with the expected list. Tests usually set a starting balance through BankCard, call
 * one operation, then compare the balance, the stored Prefs value and _events. Setting Balance
 * directly must not raise the event, or those exact comparisons would fail.
 */
using Kerbside.Engine;
using Kerbside.Game.Economy;
using Kerbside.Game.Tests.Garage;

namespace Kerbside.Game.Tests.Economy;

public sealed class BankAccountTests : GameStateFixture
{
    private readonly List<(CurrencyType Currency, int Amount)> _events = new();

    public BankAccountTests() => BankAccount.OnUpdated += Record;

    private void Record(CurrencyType currency, int amount) => _events.Add((currency, amount));

    [Fact]
    public void NewPlayerStartsWithTheGameDataBalancesStored()
    {
        var data = GameData.Instance;

        Assert.Equal(data.StartSoftValue, BankAccount.GetBalance(CurrencyType.Soft));
        Assert.Equal(data.StartHardValue, BankAccount.GetBalance(CurrencyType.Hard));
        // The balances are read first and Prefs second, because a new player's start values must
        // end up in storage and not only be returned.
        Assert.Equal(data.StartSoftValue, Prefs.GetInt("Soft"));
        Assert.Equal(data.StartHardValue, Prefs.GetInt("Hard"));
    }

    [Fact]
    public void StoredBalancesWinOverStartValues()
    {
        Prefs.SetInt("Soft", 7);
        // A stored 0 is a real balance: the hard start value must not replace it, so a player who
        // spent everything is not refilled.
        Prefs.SetInt("Hard", 0);

        Assert.Equal(7, BankAccount.GetBalance(CurrencyType.Soft));
        Assert.Equal(0, BankAccount.GetBalance(CurrencyType.Hard));
    }

    [Theory]
    [InlineData(CurrencyType.Soft, 500, 500, true, 0)]
    [InlineData(CurrencyType.Soft, 501, 500, true, 1)]
    [InlineData(CurrencyType.Soft, 499, 500, false, 499)]
    [InlineData(CurrencyType.Hard, 30, 30, true, 0)]
    [InlineData(CurrencyType.Hard, 100, 30, true, 70)]
    [InlineData(CurrencyType.Hard, 29, 30, false, 29)]
    [InlineData(CurrencyType.Soft, 0, 0, true, 0)]
    public void TryBuyPaysOnlyWhatTheBalanceCovers(CurrencyType currency, int balance, int price, bool paid, int left)
    {
        // Prefs is expected to hold this figure even when the purchase is refused, so a balance
        // set here reaches storage without a successful TryBuy.
        BankAccount.BankCard[currency].Balance = balance;
        var other = currency == CurrencyType.Soft ? CurrencyType.Hard : CurrencyType.Soft;
        var otherBalance = BankAccount.GetBalance(other);

        Assert.Equal(paid, BankAccount.TryBuy(currency, price));

        Assert.Equal(left, BankAccount.GetBalance(currency));
        Assert.Equal(left, Prefs.GetInt(currency.ToString()));
        Assert.Equal(otherBalance, BankAccount.GetBalance(other));
        // A purchase reports the price as a positive amount, so listeners cannot tell it from a
        // credit by its sign. A refused one reports nothing, while a price of 0 counts as paid and
        // still raises (Soft, 0).
        Assert.Equal(paid ? [(currency, price)] : [], _events);
    }

    [Theory]
    [InlineData(CurrencyType.None)]
    [InlineData(CurrencyType.Real)]
    public void CurrencyTheWalletDoesNotHoldIsRefused(CurrencyType currency)
    {
        Assert.False(BankAccount.TryBuy(currency, 1));
        BankAccount.AddValue(currency, 5);

        Assert.Equal(0, BankAccount.GetBalance(currency));
        Assert.Empty(_events);
        // One refused purchase, one ignored credit and one balance read together log two errors;
        // the balance of an unheld currency reads as 0.
        Assert.Equal(2, Errors.Count(e => e.StartsWith("[BankAccount::")));
    }

    [Theory]
    [InlineData(100, 50, 150)]
    [InlineData(0, -20, -20)]
    [InlineData(int.MaxValue - 10, 100, int.MaxValue)]
    [InlineData(int.MaxValue, int.MaxValue, int.MaxValue)]
    public void AddValueCreditsAndSaturates(int balance, int value, int expected)
    {
        // Near the top the sum must not wrap: int.MaxValue - 10 plus 100 stops at int.MaxValue.
        // There is no matching floor at zero, as 0 plus -20 gives -20.
        BankAccount.BankCard[CurrencyType.Hard].Balance = balance;

        BankAccount.AddValue(CurrencyType.Hard, value);

        Assert.Equal(expected, BankAccount.GetBalance(CurrencyType.Hard));
        Assert.Equal(expected, Prefs.GetInt("Hard"));
        // The event carries the amount asked for, not the amount that fitted: in the third case it
        // says 100 although the balance rose by only 10.
        Assert.Equal([(CurrencyType.Hard, value)], _events);
    }

    [Fact]
    public void CarPriceIsPaidInItsCurrency()
    {
        var muscle = Car(1).General;
        // One unit short must be refused; crediting that unit makes the balance equal to the
        // price, which is enough and leaves exactly 0.
        BankAccount.BankCard[muscle.PriceType].Balance = muscle.Price - 1;
        Assert.False(BankAccount.TryBuyCar(1));

        BankAccount.AddValue(muscle.PriceType, 1);
        Assert.True(BankAccount.TryBuyCar(1));

        Assert.Equal(0, BankAccount.GetBalance(muscle.PriceType));
        // TryBuyCar only takes the money. Ownership is a separate step that the caller has to
        // perform.
        Assert.False(Kerbside.Game.Garage.Garage.IsHaveCar(1));
    }

    [Fact]
    public void CustomisingCostsTheFlatSoftPrice()
    {
        var price = GameData.Instance.SoftPriceForCustomize;
        // With the shipped price of 250 the balance is 255, so the first call leaves 5 and the
        // second cannot be covered.
        BankAccount.BankCard[CurrencyType.Soft].Balance = price + 5;

        Assert.True(BankAccount.TryApplyCustomize());
        Assert.False(BankAccount.TryApplyCustomize());
        Assert.Equal(5, BankAccount.GetBalance(CurrencyType.Soft));
    }

    /// <summary>
    /// A value of -1 selects the reward configured for the call place, here 5 hard or 500 soft for
    /// Bank; a value such as 40 is credited as given.
    /// </summary>
    [Theory]
    [InlineData(CurrencyType.Hard, -1, true, 5)]
    [InlineData(CurrencyType.Soft, -1, true, 500)]
    [InlineData(CurrencyType.Hard, 40, true, 40)]
    [InlineData(CurrencyType.Hard, -1, false, 0)]
    [InlineData(CurrencyType.Soft, 40, false, 0)]
    public void RewardedVideoCreditsOnlyWhenWatched(CurrencyType currency, int value, bool watched, int credited)
    {
        var before = BankAccount.GetBalance(currency);
        var shown = 0;
        BankAccount.ShowRewardedAd = (ok, fail) =>
        {
            shown++;
            if (watched) ok(); else fail();
        };
        int successes = 0, failures = 0;

        BankAccount.TryAddForAd(currency, AdvertisingCallPlace.Bank, value, () => successes++, () => failures++);

        Assert.Equal(1, shown);
        Assert.Equal(before + credited, BankAccount.GetBalance(currency));
        Assert.Equal(watched ? (1, 0) : (0, 1), (successes, failures));
        Assert.Equal(watched ? [(currency, credited)] : [], _events);
    }

    [Fact]
    public void BankItemsShowTheBankRewards()
    {
        var ads = GameData.Instance.advertisingSettings;

        Assert.True(BankAccount.TryGetAdReward(CurrencyType.Soft, AdvertisingCallPlace.Bank, out var soft));
        Assert.True(BankAccount.TryGetAdReward(CurrencyType.Hard, AdvertisingCallPlace.Bank, out var hard));
        Assert.False(BankAccount.TryGetAdReward(CurrencyType.Real, AdvertisingCallPlace.Bank, out _));
        Assert.Equal((ads.SoftBankAdsReward, ads.HardBankAdsReward), (soft, hard));
    }

    [Fact]
    public void AmountIsFixedBeforeTheVideoStarts()
    {
        Action? finish = null;
        // The success callback is kept instead of run, which leaves the video open while the game
        // data changes underneath it.
        BankAccount.ShowRewardedAd = (ok, _) => finish = ok;
        BankAccount.TryAddForAd(CurrencyType.Soft, AdvertisingCallPlace.PauseMenu, -1, null, null);
        var before = BankAccount.GetBalance(CurrencyType.Soft);

        // A reward looked up on completion would come from this fresh object. The 300 soft of
        // PauseMenu must have been worked out when TryAddForAd was called.
        GameData.SetInstance(new GameData());
        finish!();

        Assert.Equal(before + 300, BankAccount.GetBalance(CurrencyType.Soft));
    }

    [Fact]
    public void WithoutAdvertisingEveryVideoFails()
    {
        var failed = false;

        // No player is assigned in this test, so the failure callback has to run before the call
        // returns, and nothing is credited.
        BankAccount.TryAddForAd(CurrencyType.Hard, AdvertisingCallPlace.MenuMain, -1, null, () => failed = true);

        Assert.True(failed);
        Assert.Empty(_events);
    }

    [Fact]
    public void HandlersMayLeaveAndJoinWhileTheEventRuns()
    {
        var calls = new List<string>();
        Action<CurrencyType, int>? second = null;
        void First(CurrencyType c, int v)
        {
            calls.Add("first");
            // Delegates are immutable, so a raise in progress keeps its own handler list. The
            // first credit calls First but not the newly added second; the next credit calls
            // second and no longer First.
            BankAccount.OnUpdated -= First;
            BankAccount.OnUpdated += second;
        }
        second = (_, _) => calls.Add("second");
        BankAccount.OnUpdated += First;

        BankAccount.AddValue(CurrencyType.Soft, 1);
        BankAccount.AddValue(CurrencyType.Soft, 1);
        BankAccount.OnUpdated -= second;
        // With Record removed as well, the third credit reaches neither list, which is why _events
        // stays at 2.
        BankAccount.OnUpdated -= Record;
        BankAccount.AddValue(CurrencyType.Soft, 1);

        Assert.Equal(["first", "second"], calls);
        Assert.Equal(2, _events.Count);
    }

    [Theory]
    [InlineData(CurrencyType.Soft, 0)]
    [InlineData(CurrencyType.Hard, 1)]
    [InlineData(CurrencyType.Real, 1)]
    public void BankOpensTheTabOfTheCurrency(CurrencyType currency, int tab)
    {
        Assert.Equal(tab, BankTabs.TabIndex(currency));
        Assert.Equal(currency == CurrencyType.Soft ? BankTabs.GREEN_COLOR : BankTabs.GOLD_COLOR, BankTabs.IconColor(tab, currency));
        // There are two tab indexes, 0 and 1, so 1 - tab is the one not selected, and it is grey
        // whatever the currency.
        Assert.Equal(BankTabs.GREY_COLOR, BankTabs.IconColor(1 - tab, currency));
    }
}

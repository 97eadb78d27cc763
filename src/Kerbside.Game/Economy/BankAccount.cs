using System.Globalization;
using Kerbside.Engine;
using Kerbside.Game.Common;

namespace Kerbside.Game.Economy;

/// <summary>
/// Shows a rewarded video and reports the outcome: exactly one of the two callbacks runs, success when the
/// video was watched to the end.
/// </summary>
public delegate void RewardedAdShower(Action onSuccess, Action onFail);

/// <summary>The wallet: soft and hard balances, stored at once, with one change event.</summary>
public static class BankAccount
{
    public const string SoftPrefsKey = "Soft";
    public const string HardPrefsKey = "Hard";

    private sealed class Wallet
    {
        public Dictionary<CurrencyType, Currency>? BankCard;
        public Action<CurrencyType, int> OnUpdated = static (_, _) => { };
        public RewardedAdShower ShowRewardedAd = NoAdvertising;
    }

    private static readonly Slot<Wallet> _wallet = GameState.Slot(static () => new Wallet());

    /// <summary>Raised with the currency and the amount added or paid (always as given, paid amounts positive).</summary>
    public static event Action<CurrencyType, int> OnUpdated
    {
        add => AtomicEvent.Add(ref _wallet.Value.OnUpdated, value);
        remove => AtomicEvent.Remove(ref _wallet.Value.OnUpdated, value);
    }

    /// <summary>
    /// How rewarded videos are shown. The advertising viewer installs itself here; until then every request
    /// fails and nothing is credited.
    /// </summary>
    public static RewardedAdShower ShowRewardedAd
    {
        get => _wallet.Value.ShowRewardedAd;
        set => _wallet.Value.ShowRewardedAd = value;
    }

    /// <summary>The catalogue and garage that car purchases are priced by; the game state connects the garage here.</summary>
    public static ICarShop? CarShop { get; set; }

    public static IReadOnlyDictionary<CurrencyType, Currency> BankCard => Card;

    private static Dictionary<CurrencyType, Currency> Card
    {
        get
        {
            var wallet = _wallet.Value;
            if (wallet.BankCard != null) return wallet.BankCard;
            var data = GameData.Instance;
            wallet.BankCard = new Dictionary<CurrencyType, Currency>(2)
            {
                [CurrencyType.Soft] = new Currency(SoftPrefsKey, data.StartSoftValue),
                [CurrencyType.Hard] = new Currency(HardPrefsKey, data.StartHardValue),
            };
            return wallet.BankCard;
        }
    }

    public static int GetBalance(CurrencyType currency) =>
        Card.TryGetValue(currency, out var c) ? c.Balance : 0;

    /// <summary>Credits <paramref name="value"/> (saturating at the largest int) and raises <see cref="OnUpdated"/>.</summary>
    public static void AddValue(CurrencyType currency, int value)
    {
        if (!Card.TryGetValue(currency, out var c))
        {
            Log.Error($"[BankAccount::AddValue] the wallet holds no {currency}");
            return;
        }
        c.Add(value);
        if (value > 0) Log.Info(string.Create(CultureInfo.InvariantCulture, $"reward paid: {currency} {value}"));
        _wallet.Value.OnUpdated(currency, value);
    }

    /// <summary>Pays <paramref name="value"/> when the balance covers it; otherwise changes nothing and returns false.</summary>
    public static bool TryBuy(CurrencyType priceType, int value)
    {
        if (!Card.TryGetValue(priceType, out var c))
        {
            Log.Error($"[BankAccount::TryBuy] the wallet holds no {priceType}");
            return false;
        }
        if (value < 0)
        {
            Log.Error($"[BankAccount::TryBuy] negative price {value.ToString(CultureInfo.InvariantCulture)}");
            return false;
        }
        if (!c.Remove(value)) return false;
        _wallet.Value.OnUpdated(priceType, value);
        return true;
    }

    /// <summary>
    /// Pays the catalogue price of a car. A car already owned costs nothing and succeeds at once; the caller
    /// adds the car to the garage (the garage ignores cars already owned).
    /// </summary>
    public static bool TryBuyCar(int carId)
    {
        var shop = CarShop;
        if (shop == null)
        {
            Log.Error("[BankAccount::TryBuyCar] no car catalogue is connected");
            return false;
        }
        if (shop.IsOwned(carId)) return true;
        var price = shop.PriceOf(carId);
        if (price == null)
        {
            Log.Error($"[BankAccount::TryBuyCar] no car {carId.ToString(CultureInfo.InvariantCulture)} in the catalogue");
            return false;
        }
        return TryBuy(price.PriceType, price.Price);
    }

    /// <summary>Pays the next level of an upgrade panel; false at the top level or when the balance is short.</summary>
    public static bool TryUpgradeLevel(IUpgradeOffer info)
    {
        var next = info.NextLevelPrice;
        if (next == null) return false;
        return TryBuy(next.PriceType, next.Price);
    }

    /// <summary>One flat soft price for any change of paint, camber or ride height.</summary>
    public static bool TryApplyCustomize() => TryBuy(CurrencyType.Soft, GameData.Instance.SoftPriceForCustomize);

    /// <summary>
    /// Offers a rewarded video for currency. A negative <paramref name="value"/> takes the amount of the call
    /// place from the advertising settings; the amount is fixed before the video starts.
    /// </summary>
    public static void TryAddForAd(CurrencyType currency, AdvertisingCallPlace callPlace, int value, Action? onSuccess, Action? onFail)
    {
        if (currency != CurrencyType.Soft && currency != CurrencyType.Hard)
        {
            Log.Error($"[BankAccount::TryAddForAd] the wallet holds no {currency}");
            onFail?.Invoke();
            return;
        }
        if (value < 0)
        {
            if (!TryGetAdReward(currency, callPlace, out value))
            {
                Log.Error($"[BankAccount::TryAddForAd] no reward for {callPlace}");
                onFail?.Invoke();
                return;
            }
        }
        var amount = value;
        ShowRewardedAd(
            () =>
            {
                AddValue(currency, amount);
                onSuccess?.Invoke();
            },
            () => onFail?.Invoke());
    }

    /// <summary>The rewarded-video amount of a call place in soft or hard currency (the bank items show it too).</summary>
    public static bool TryGetAdReward(CurrencyType currency, AdvertisingCallPlace callPlace, out int amount)
    {
        amount = 0;
        if (currency != CurrencyType.Soft && currency != CurrencyType.Hard) return false;
        if (!GameData.Instance.advertisingSettings.Rewards.TryGetValue(callPlace, out var pair) || pair.Length < 2) return false;
        amount = pair[(int)currency - 1];
        return true;
    }

    /// <summary>A balance as the balance bar writes it: a decimal integer.</summary>
    public static string GetBalanceText(CurrencyType currency) => GetBalance(currency).ToString(CultureInfo.InvariantCulture);

    private static void NoAdvertising(Action onSuccess, Action onFail)
    {
        Log.Warning("[BankAccount::TryAddForAd] no advertising viewer");
        onFail();
    }
}

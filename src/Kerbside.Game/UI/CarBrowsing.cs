using Kerbside.Game.Economy;
using Kerbside.Game.Garage;
using PlayerGarage = Kerbside.Game.Garage.Garage;

namespace Kerbside.Game.UI;

/// <summary>What the garage's buy button did.</summary>
public enum BuyOutcome
{
    /// <summary>Paid and added to the garage.</summary>
    Bought,

    /// <summary>The balance was short; the bank opens on the price's tab.</summary>
    NotEnoughCurrency,

    /// <summary>Already owned, priced in a currency the wallet cannot pay, or not in the catalogue: nothing happened.</summary>
    Refused,
}

/// <summary>The garage's browsing and buying rules, free of widgets.</summary>
public static class CarBrowsing
{
    /// <summary>The car the rate-us button grants.</summary>
    public const int RATE_US_CAR_ID = 4;

    /// <summary>Browsable: owned, or on sale (enabled and not an offer).</summary>
    public static bool IsSelectable(CarData car) =>
        PlayerGarage.IsHaveCar(car.Id) || (car.General.IsEnabled && !car.General.IsOffer);

    /// <summary>
    /// The next selectable car from <paramref name="currentId"/> in browsing order, stepping by
    /// <paramref name="step"/> (+1 right, −1 left) and wrapping at both ends. The current car is owned, so the
    /// search always ends; a car not in the catalogue starts from the first.
    /// </summary>
    public static int Next(int currentId, int step)
    {
        var list = CarStorage.Instance.CarList;
        if (list.Count == 0) return currentId;
        var index = -1;
        for (var i = 0; i < list.Count; i++)
            if (list[i].Id == currentId) { index = i; break; }
        if (index < 0) index = step > 0 ? list.Count - 1 : 0;
        for (var n = 0; n < list.Count; n++)
        {
            index = ((index + step) % list.Count + list.Count) % list.Count;
            if (IsSelectable(list[index])) return list[index].Id;
        }
        return currentId;
    }

    /// <summary>The rate-us offer stands in for the buy button: car 4 while it is not owned.</summary>
    public static bool IsRateUsOffer(int carId) => carId == RATE_US_CAR_ID && !PlayerGarage.IsHaveCar(carId);

    /// <summary>Pays for the browsed car and puts it in the garage.</summary>
    public static BuyOutcome Buy(int carId)
    {
        if (PlayerGarage.IsHaveCar(carId) || !CarStorage.Instance.TryGetCar(carId, out var car)) return BuyOutcome.Refused;
        // Only the two wallet currencies can pay for a car.
        if (car.General.PriceType is not (CurrencyType.Soft or CurrencyType.Hard)) return BuyOutcome.Refused;
        if (!BankAccount.TryBuyCar(carId)) return BuyOutcome.NotEnoughCurrency;
        PlayerGarage.AddCar(carId);
        return BuyOutcome.Bought;
    }
}

namespace Kerbside.Game.Economy;

/// <summary>A price in one currency: a car, an upgrade level.</summary>
public interface IPrice
{
    CurrencyType PriceType { get; }
    int Price { get; }
}

/// <summary>Something the wallet can pay the next step of (an upgrade panel); null when there is none.</summary>
public interface IUpgradeOffer
{
    IPrice? NextLevelPrice { get; }
}

/// <summary>What the wallet needs of the car catalogue and the garage to sell a car.</summary>
public interface ICarShop
{
    bool IsOwned(int carId);

    /// <summary>The catalogue price of a car; null for a car the catalogue does not have.</summary>
    IPrice? PriceOf(int carId);
}

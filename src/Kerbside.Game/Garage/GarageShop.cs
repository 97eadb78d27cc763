using Kerbside.Game.Economy;

namespace Kerbside.Game.Garage;

/// <summary>The wallet's view of the cars for sale: owned cars from the garage, prices from the catalogue.</summary>
public sealed class GarageShop : ICarShop
{
    public bool IsOwned(int carId) => Garage.IsHaveCar(carId);

    public IPrice? PriceOf(int carId) =>
        CarStorage.Instance.CarDictionary.TryGetValue(carId, out var car) ? car.General : null;
}

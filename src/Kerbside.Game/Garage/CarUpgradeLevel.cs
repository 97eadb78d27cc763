using Kerbside.Game.Economy;

namespace Kerbside.Game.Garage;

/// <summary>Price of reaching an upgrade level and the level stored when it is bought.</summary>
public sealed class CarUpgradeGeneral : IPrice
{
    public CurrencyType PriceType { get; init; }
    public int Level { get; init; }
    public int Price { get; init; }
}

/// <summary>
/// One upgrade level of a car: its price and the multipliers it gives. There is no turbo multiplier; the
/// turbo level is stored but changes nothing.
/// </summary>
public sealed class CarUpgradeLevel
{
    public CarUpgradeGeneral General { get; init; } = new();

    /// <summary>Torque multiplier of the engine level.</summary>
    public float Engine { get; init; } = 1f;

    /// <summary>Torque multiplier of the transmission level.</summary>
    public float Transmission { get; init; } = 1f;

    /// <summary>Sideways-grip multiplier of the suspension level.</summary>
    public float Suspension { get; init; } = 1f;

    /// <summary>Sideways-grip multiplier of the tyre level.</summary>
    public float Tires { get; init; } = 1f;
}

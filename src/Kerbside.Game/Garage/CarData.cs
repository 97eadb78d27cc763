using System.Numerics;
using System.Text.Json.Serialization;
using Kerbside.Game.Economy;

namespace Kerbside.Game.Garage;

/// <summary>One car of the catalogue. Set once when the catalogue loads, read-only afterwards.</summary>
public sealed class CarData
{
    public CarGeneral General { get; init; } = new();
    public CarCamera Camera { get; init; } = new();
    public CarWheels Wheels { get; init; } = new();
    public CarColors DefaultColors { get; init; } = new();

    /// <summary>One entry per upgrade level, index = level, level 0 first.</summary>
    public CarUpgradeLevel[] UpgradeLevels { get; init; } = [];

    /// <summary>Unique within the catalogue; also the number in the car's template path.</summary>
    public int Id { get; init; }
}

/// <summary>Shop data and ratings of a car.</summary>
public sealed class CarGeneral : IPrice
{
    public CarRate Rate { get; init; } = new();
    public CurrencyType PriceType { get; init; }

    /// <summary>Position in the garage's browsing order (ascending).</summary>
    public int SequenceNumber { get; init; }
    public int Price { get; init; }

    /// <summary>The car may be browsed and bought in the garage.</summary>
    public bool IsEnabled { get; init; }

    /// <summary>The car is not browsable in the garage unless already owned.</summary>
    public bool IsOffer { get; init; }
}

/// <summary>Base values of the three rating bars before upgrades.</summary>
public sealed class CarRate
{
    public float Acceleration { get; init; }
    public float Speed { get; init; }
    public float Handling { get; init; }
}

/// <summary>Where the follow camera puts its view point for this car in third-person presets.</summary>
public sealed class CarCamera
{
    public CarCamera() { }

    public CarCamera(Vector3 startPosition) => StartPosition = startPosition;

    /// <summary>A camera offset from height and distance only (x = 0).</summary>
    public CarCamera(float y, float z) => StartPosition = new Vector3(0f, y, z);

    public Vector3 StartPosition { get; init; }
}

/// <summary>Wheel size and the range of the ride-height slider (catalogue record).</summary>
public sealed class CarWheels
{
    /// <summary>Scale handed to the wheel models when they are set up.</summary>
    public float WheelSize { get; init; } = 1f;
    public float MinClearance { get; init; }
    public float MaxClearance { get; init; }
}

/// <summary>Factory colours; each channel 0..1 in X (r), Y (g), Z (b), W (a).</summary>
public sealed class CarColors
{
    [JsonConverter(typeof(ColorJsonConverter))] public Vector4 Body { get; init; } = Vector4.One;
    [JsonConverter(typeof(ColorJsonConverter))] public Vector4 Windows { get; init; } = Vector4.One;
    [JsonConverter(typeof(ColorJsonConverter))] public Vector4 Wheels { get; init; } = Vector4.One;
}

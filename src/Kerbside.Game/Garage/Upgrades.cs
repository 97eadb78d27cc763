using System.Globalization;
using Kerbside.Engine;

namespace Kerbside.Game.Garage;

/// <summary>Upgrade categories; the member names are part of the stored keys.</summary>
public enum UpgradeType
{
    Engine = 0,
    Transmission = 1,
    Turbo = 2,
    Suspension = 3,
    Tires = 4,
}

/// <summary>The five upgrade levels of a car.</summary>
public readonly record struct LevelsSet(int Engine, int Transmission, int Turbo, int Suspension, int Tires)
{
    /// <summary>One level for all five categories.</summary>
    public LevelsSet(int all) : this(all, all, all, all, all) { }

    public int this[UpgradeType type] => type switch
    {
        UpgradeType.Engine => Engine,
        UpgradeType.Transmission => Transmission,
        UpgradeType.Turbo => Turbo,
        UpgradeType.Suspension => Suspension,
        UpgradeType.Tires => Tires,
        _ => throw new ArgumentOutOfRangeException(nameof(type), type, null),
    };
}

/// <summary>Stored upgrade levels, one int per car and category under "Car_{id}_{category}".</summary>
public static class UpgradeController
{
    public const int DEFAULT_LEVEL = 0;

    /// <summary>The highest level; levels run 0..MaxLevel.</summary>
    public const int MaxLevel = CarStorage.UpgradeLevelCount - 1;

    private static readonly string[] TypeNames = Enum.GetNames<UpgradeType>();

    public static string Key(UpgradeType type, int carId) =>
        "Car_" + carId.ToString(CultureInfo.InvariantCulture) + "_" + TypeNames[(int)type];

    /// <summary>Stores an absolute level (not an increment).</summary>
    public static void Buy(UpgradeType type, int carId, int level) => Prefs.SetInt(Key(type, carId), level);

    /// <summary>The stored level as it is, 0 when missing.</summary>
    public static int GetLevel(UpgradeType type, int carId) => Prefs.GetInt(Key(type, carId), DEFAULT_LEVEL);

    /// <summary>The five stored levels, each clamped to 0..4.</summary>
    public static LevelsSet GetLevelsSet(int carId) => new(
        Limit(GetLevel(UpgradeType.Engine, carId)),
        Limit(GetLevel(UpgradeType.Transmission, carId)),
        Limit(GetLevel(UpgradeType.Turbo, carId)),
        Limit(GetLevel(UpgradeType.Suspension, carId)),
        Limit(GetLevel(UpgradeType.Tires, carId)));

    public static int Limit(int value) => Math.Clamp(value, 0, MaxLevel);

    /// <summary>What the car's maximum motor torque is multiplied by: engine level × transmission level.</summary>
    public static float TorqueMultiplier(CarData car)
    {
        var levels = GetLevelsSet(car.Id);
        var u = car.UpgradeLevels;
        return Entry(u, levels.Engine).Engine * Entry(u, levels.Transmission).Transmission;
    }

    /// <summary>What each wheel's sideways friction stiffness is multiplied by: suspension level × tyre level.</summary>
    public static float SidewaysGripMultiplier(CarData car)
    {
        var levels = GetLevelsSet(car.Id);
        var u = car.UpgradeLevels;
        return Entry(u, levels.Suspension).Suspension * Entry(u, levels.Tires).Tires;
    }

    private static readonly CarUpgradeLevel Neutral = new();

    // The catalogue check guarantees five entries; a shorter table falls back to its last entry.
    private static CarUpgradeLevel Entry(CarUpgradeLevel[] levels, int level) =>
        levels.Length == 0 ? Neutral : levels[Math.Min(level, levels.Length - 1)];
}

/// <summary>The values of the three rating bars.</summary>
public readonly record struct VisualScalesSet(float Speed, float Handling, float Acceleration)
{
    /// <summary>The bars for base ratings <paramref name="rate"/> with upgrade levels <paramref name="levels"/>.</summary>
    public static VisualScalesSet Compute(CarRate rate, LevelsSet levels)
    {
        float engine = levels.Engine, transmission = levels.Transmission;
        var speed = rate.Speed + 1.2f * engine + 0.6f * transmission;
        var acceleration = rate.Acceleration + 0.6f * engine + 1.2f * transmission;
        var handling = rate.Handling + levels.Tires + levels.Suspension;
        return new VisualScalesSet(speed, handling, acceleration);
    }

    /// <summary>The bars of a catalogue car with its clamped stored levels (0 for cars not owned).</summary>
    public static VisualScalesSet ForCar(CarData car) => Compute(car.General.Rate, UpgradeController.GetLevelsSet(car.Id));

    public static VisualScalesSet ForCar(int carId)
    {
        if (CarStorage.Instance.TryGetCar(carId, out var car)) return ForCar(car);
        Log.Error($"[UpgradeScales::SetCarValues] no car {carId.ToString(CultureInfo.InvariantCulture)} in the catalogue");
        return default;
    }
}

namespace Kerbside.Game.Economy;

/// <summary>The unit system of displayed distances and speeds (the measurement option).</summary>
public enum MeasurementSystem : byte
{
    International = 0,
    Imperial = 1,
}

/// <summary>Metres and metres per second as shown to the player: the number and the localization key of its unit.</summary>
public static class UnitsConverters
{
    public const float MInKm = 0.001f;
    public const float MInMi = 0.000621371f;
    public const float MInYd = 1.09361f;
    public const float MInFt = 3.28084f;
    public const float MsInKph = 3.6f;
    public const float MsInMph = 2.23694f;
    public const float KphInMph = 0.621371f;

    public static (float Value, string Unit) MToM(MeasurementSystem system, float m) =>
        system == MeasurementSystem.Imperial ? (m * MInYd, "unit.yd") : (m, "unit.m");

    /// <summary>Short distances (jumps, drifts): metres or feet.</summary>
    public static (float Value, string Unit) MToMOrFt(MeasurementSystem system, float m) =>
        system == MeasurementSystem.Imperial ? (m * MInFt, "unit.ft") : (m, "unit.m");

    public static (float Value, string Unit) MToKm(MeasurementSystem system, float m) =>
        system == MeasurementSystem.Imperial ? (m * MInMi, "unit.mi") : (m * MInKm, "unit.km");

    public static (float Value, string Unit) MsToKph(MeasurementSystem system, float ms) =>
        system == MeasurementSystem.Imperial ? (ms * MsInMph, "unit.mph") : (ms * MsInKph, "unit.kph");

    public static (float Value, string Unit) KphToKph(MeasurementSystem system, float kph) =>
        system == MeasurementSystem.Imperial ? (kph * KphInMph, "unit.mph") : (kph, "unit.kph");
}

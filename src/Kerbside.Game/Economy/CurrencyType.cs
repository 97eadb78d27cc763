using System.Text.Json.Serialization;

namespace Kerbside.Game.Economy;

/// <summary>Currencies; tables indexed by currency use the value minus 1 (soft first, hard second).</summary>
[JsonConverter(typeof(JsonStringEnumConverter<CurrencyType>))]
public enum CurrencyType
{
    None = 0,
    Soft = 1,
    Hard = 2,
    Real = 3,
}

using System.Text.Json.Serialization;

namespace Kerbside.Game.Economy;

/// <summary>One mode of the game data: its maps and its traffic.</summary>
public sealed class GameModeData
{
    public GameModeType ModeType { get; init; }

    /// <summary>Scene names this mode may load; one is drawn at random per start.</summary>
    public List<string> AvailableMaps { get; init; } = new();

    public TrafficData TrafficData { get; init; } = new();

    /// <summary>The record in effect before any mode was started.</summary>
    public static GameModeData Empty { get; } = new();
}

/// <summary>Traffic settings of a mode, read-only.</summary>
public interface ITrafficData
{
    bool Enabled { get; }
    /// <summary>Handed to the traffic facility as it is.</summary>
    object? VehiclePool { get; }
    int MaxVehiclesCount { get; }
    /// <summary>Metres from the player at which a traffic vehicle may appear.</summary>
    int DistanceToAddVehicle { get; }
    /// <summary>Metres from the player beyond which a traffic vehicle is taken away.</summary>
    int DistanceToRemoveVehicle { get; }
}

public sealed class TrafficData : ITrafficData
{
    public bool Enabled { get; init; }

    /// <summary>In the data file: the resource path of the traffic vehicle set.</summary>
    [JsonPropertyName("VehiclePool")]
    public string? VehiclePoolPath { get; init; }

    [JsonIgnore]
    public object? VehiclePool => VehiclePoolPath;

    public int MaxVehiclesCount { get; init; }
    public int DistanceToAddVehicle { get; init; }
    public int DistanceToRemoveVehicle { get; init; }
}

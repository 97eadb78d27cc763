using System.Numerics;

namespace Kerbside.Game.Garage;

/// <summary>The look of one owned car. Colours are r, g, b, a in X, Y, Z, W.</summary>
public sealed class CustomizeSettings
{
    /// <summary>Body paint.</summary>
    public Vector4 mainColor;

    /// <summary>Window tint.</summary>
    public Vector4 windowsColor;

    /// <summary>Rim paint.</summary>
    public Vector4 wheelsColor;

    /// <summary>Camber of the wheels, degrees.</summary>
    public float wheelsRotation;

    /// <summary>Ride height.</summary>
    public float clearance;

    /// <summary>Wheel model number ("Wheels/P_Wheel_{0}").</summary>
    public int wheelId = 1;

    public CustomizeSettings Clone() => new()
    {
        mainColor = mainColor,
        windowsColor = windowsColor,
        wheelsColor = wheelsColor,
        wheelsRotation = wheelsRotation,
        clearance = clearance,
        wheelId = wheelId,
    };

    /// <summary>Copies all six fields of <paramref name="other"/> into this object.</summary>
    public void Apply(CustomizeSettings other)
    {
        mainColor = other.mainColor;
        windowsColor = other.windowsColor;
        wheelsColor = other.wheelsColor;
        wheelsRotation = other.wheelsRotation;
        clearance = other.clearance;
        wheelId = other.wheelId;
    }
}

/// <summary>One owned car: its catalogue id and its look.</summary>
public sealed class Car
{
    public readonly int id;
    public readonly CustomizeSettings customizeSettings;

    /// <summary>A car with the factory look of its catalogue record.</summary>
    public Car(int id) : this(id, Garage.DefaultCustomizeSettings(id)) { }

    public Car(int id, CustomizeSettings customizeSettings)
    {
        this.id = id;
        this.customizeSettings = customizeSettings;
    }
}

namespace Kerbside.Game.Vehicle;

/// <summary>The driver of a car, read every physics step: the player's input or an AI.</summary>
public interface ICarControl
{
    /// <summary>Throttle, 0..1.</summary>
    float Acceleration { get; }
    /// <summary>Brake pedal, 0..1; also drives in reverse.</summary>
    float BrakeReverse { get; }
    /// <summary>Steering, −1 full left .. 1 full right.</summary>
    float Horizontal { get; }
    /// <summary>Body pitch, bikes only.</summary>
    float Pitch { get; }
    bool HandBrake { get; }
    bool Boost { get; }
}

/// <summary>A driver whose pedals and wheel are set directly (tests, bots with fixed inputs, benchmarks).</summary>
public sealed class FixedCarControl : ICarControl
{
    public float Acceleration { get; set; }
    public float BrakeReverse { get; set; }
    public float Horizontal { get; set; }
    public float Pitch { get; set; }
    public bool HandBrake { get; set; }
    public bool Boost { get; set; }

    public void Release()
    {
        Acceleration = 0f;
        BrakeReverse = 0f;
        Horizontal = 0f;
        Pitch = 0f;
        HandBrake = false;
        Boost = false;
    }
}

using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.Vehicle;

namespace Kerbside.Game.Vehicle;

/// <summary>The race participant a vehicle stands for: the player (id 0) or a bot.</summary>
public class RaceMember : Component
{
    public const int MY_ID = 0;
    public const int DEFAULT_ID = 1;
    /// <summary><see cref="lastPoint"/> before the first gate of a lap.</summary>
    public const int NoPoint = -1;

    public CarController? CarController { get; private set; }
    public int Id { get; private set; } = DEFAULT_ID;
    public float sqrDistanceToNextPoint;
    /// <summary>Index of the last gate passed in this lap; <see cref="NoPoint"/> at the start of a lap.</summary>
    public int lastPoint = NoPoint;
    /// <summary>Laps completed.</summary>
    public int lapsDone;
    /// <summary>Place in the finish order (1 = first), 0 while still racing.</summary>
    public int finishPlace;
    public float finishTime;

    /// <summary>Body colour a bot's car is painted with; the player's car keeps its own paint.</summary>
    public virtual Vector4 Colour => Vector4.One;
    /// <summary>The catalogue id of the car this member drives (the player's current car by default).</summary>
    public virtual int CarId => Garage.CarStorage.CurrentCarData.Id;
    /// <summary>What the HUD and the log call this member.</summary>
    public virtual string DisplayName => "Player";
    public bool IsFinished => finishPlace > 0;

    public void Initialize(CarController? car, int id)
    {
        CarController = car;
        Id = id;
    }

    /// <summary>Back to the start of a race.</summary>
    public void ResetProgress()
    {
        sqrDistanceToNextPoint = 0f;
        lastPoint = NoPoint;
        lapsDone = 0;
        finishPlace = 0;
        finishTime = 0f;
    }

    /// <summary>Gates passed over the whole race: the first key of the race order.</summary>
    public int Progress(int gateCount) => lapsDone * gateCount + lastPoint + 1;
}

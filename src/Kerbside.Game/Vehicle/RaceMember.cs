using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.Vehicle;

namespace Kerbside.Game.Vehicle;

/// <summary>The race participant a vehicle stands for: the player (id 0) or a bot.</summary>
public class RaceMember : Component
{
    public const int MY_ID = 0;
    public const int DEFAULT_ID = 1;

    public CarController? CarController { get; private set; }
    public int Id { get; private set; } = DEFAULT_ID;
    public float sqrDistanceToNextPoint;
    public int lastPoint;

    /// <summary>Body colour a bot's car is painted with; the player's car keeps its own paint.</summary>
    public virtual Vector4 Colour => Vector4.One;

    public void Initialize(CarController? car, int id)
    {
        CarController = car;
        Id = id;
    }

    /// <summary>Back to the start of a race.</summary>
    public void ResetProgress()
    {
        sqrDistanceToNextPoint = 0f;
        lastPoint = 0;
    }
}

using Kerbside.Engine;

namespace Kerbside.Game.AI;

/// <summary>A trigger volume where AI cars may switch their boost on.</summary>
public class AITrigger : Component
{
    /// <summary>Chance, 0..1, that an AI car entering the volume boosts.</summary>
    public float BoostProbability;

    public bool Boost => BoostProbability > 0f;
}

namespace Kerbside.Game.AI;

/// <summary>Tuning shared by every AI driver.</summary>
public class BaseAIConfig
{
    public float MaxSpeed = 80f;
    public float MinSpeed = 6f;
    public float SetSteerAngleMultiplayer = 2f;
    public float OffsetToTargetPoint = 5f;
    public float SpeedFactorToTargetPoint = 0.5f;
    public float OffsetTurnPrediction = 11f;
    public float SpeedFactorToTurnPrediction = 0.6f;
    public float LookAngleSppedFactor = 30f;
    public float ReverceWaitTime = 2f;
    public float ReverceTime = 2f;
    public float BetweenReverceTimeForReset = 6f;
}

/// <summary>An authored tuning asset holding one driver record; the AI kinds derive their own.</summary>
public class BaseAIConfigAsset
{
    public BaseAIConfig AIConfig = new();
}

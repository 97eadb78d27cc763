namespace Kerbside.Game.Economy;

/// <summary>The ways to play a map.</summary>
public enum GameModeType : byte
{
    None = 0,
    Free = 1,
    Traffic = 2,
    Test = 3,
}

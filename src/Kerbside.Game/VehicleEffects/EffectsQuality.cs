using Kerbside.Engine;

namespace Kerbside.Game.VehicleEffects;

/// <summary>
/// Which car effects each graphics level (0 Low .. 3 VeryHigh) keeps. Low keeps only what tells the player
/// something (damage smoke, backfire and boost flames); wheel dust, skid marks and sparks come at Medium, the
/// constant exhaust puffs at High.
/// </summary>
public static class EffectsQuality
{
    public static bool WheelParticles(int level) => level >= 1;
    public static bool SkidMarks(int level) => level >= 1;
    public static bool Sparks(int level) => level >= 1;
    public static bool Exhaust(int level) => level >= 2;

    /// <summary>The level the engine runs at now.</summary>
    public static int Current => QualitySettings.Level;
}

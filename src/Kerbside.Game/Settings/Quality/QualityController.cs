using Kerbside.Engine;
using Kerbside.Game.Common;

namespace Kerbside.Game.Settings;

/// <summary>The graphics quality level the game runs at, for the scene components that adapt to it.</summary>
public static class QualityController
{
    private static readonly Slot<ReactiveParameter<GraphicsQualityLevel>> _level = GameState.Slot(static () => new ReactiveParameter<GraphicsQualityLevel>(GraphicsQualityLevel.Low));

    public static ReactiveParameter<GraphicsQualityLevel> CurrentQualityLevel => _level.Value;

    public static bool IsLow => CurrentQualityLevel.Value == GraphicsQualityLevel.Low;

    /// <summary>Publishes <paramref name="level"/>, then lets every quality component of the loaded scenes adapt.</summary>
    public static void Apply(GraphicsQualityLevel level)
    {
        CurrentQualityLevel.Value = level;
        foreach (var effect in GameObject.FindObjectsOfType<SetupQualityEffectBase>(includeInactive: true))
        {
            try
            {
                effect.UpdateQuality();
            }
            catch (Exception e)
            {
                Log.Exception(e, "[QualityController::Apply] " + effect.GetType().Name);
            }
        }
    }
}

/// <summary>A scene component that adapts its own objects to the quality level.</summary>
public abstract class SetupQualityEffectBase : Component
{
    public virtual void UpdateQuality() { }

    protected static GraphicsQualityLevel Level => QualityController.CurrentQualityLevel.Value;
}

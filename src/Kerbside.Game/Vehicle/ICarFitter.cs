using Kerbside.Engine;
using Kerbside.Game.Common;

namespace Kerbside.Game.Vehicle;

/// <summary>
/// Fits what a car template carries beyond driving (damage, sound, effects, lights), from the subsystems above this
/// one. Connected at start-up; without one a template drives bare.
/// </summary>
public interface ICarFitter
{
    void Fit(GameObject car, CarTuning tuning);
}

/// <summary>The fitter the car templates are built with.</summary>
public static class CarFitters
{
    private sealed class Holder
    {
        public ICarFitter? Fitter;
    }

    private static readonly Slot<Holder> _slot = GameState.Slot(static () => new Holder());

    public static ICarFitter? Current
    {
        get => _slot.Value.Fitter;
        set => _slot.Value.Fitter = value;
    }
}

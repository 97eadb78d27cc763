using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.Garage;
using Kerbside.Game.Vehicle;

namespace Kerbside.Game.Tests.Vehicle;

/// <summary>
/// A fresh engine with the test track and the catalogue; spawns cars through <see cref="TestTrackCars"/> and
/// steps in simulated time.
/// </summary>
public abstract class DrivingRig : GameTest
{
    public const float Dt = 0.02f;

    protected DrivingRig()
    {
        Resources.ClearCache();
        VehicleContent.Register();
        TestTrack.Build();
        Frame();
    }

    public override void Dispose()
    {
        Resources.ClearCache();
        base.Dispose();
    }

    protected (CarController Car, FixedCarControl Driver) Spawn(int id, Vector3 position, Quaternion? rotation = null) =>
        TestTrackCars.Spawn(id, position, rotation ?? Quaternion.Identity);

    protected (CarController Car, FixedCarControl Driver) SpawnTuned(CarTuning tuning, Vector3 position, Quaternion? rotation = null)
    {
        GameObject template;
        using (TemplateScope.Begin()) template = CarBuilder.Build(tuning, "Tuned");
        return TestTrackCars.Spawn(template, position, rotation ?? Quaternion.Identity);
    }

    /// <summary>Lets the car settle on its springs with no input.</summary>
    protected void Settle(float seconds = 1.5f) => Run(seconds);

    protected void Run(float seconds)
    {
        var frames = (int)MathF.Round(seconds / Dt);
        for (var i = 0; i < frames; i++) Frame(Dt);
    }

    /// <summary>Runs until <paramref name="done"/> holds or the time runs out; returns the simulated seconds taken, or NaN.</summary>
    protected float RunUntil(Func<bool> done, float maxSeconds, Action? eachStep = null)
    {
        var t = 0f;
        while (t < maxSeconds)
        {
            Frame(Dt);
            t += Dt;
            eachStep?.Invoke();
            if (done()) return t;
        }
        return float.NaN;
    }
}

using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.Garage;
using Kerbside.Game.Vehicle;

namespace Kerbside.Game.Tests.Vehicle;

/// <summary>
/// A fresh engine with the test track and the catalogue; spawns cars from their templates with a
/// scripted driver, the player's default switches (ABS and normal mode on, grip wheels) and steps in
/// simulated time.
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

    protected (CarController Car, FixedCarControl Driver) Spawn(int id, Vector3 position, Quaternion? rotation = null)
    {
        var template = TemplateLoader.LoadCar(id) ?? throw new InvalidOperationException($"no template for car {id}");
        var go = EngineObject.Instantiate(template, position + new Vector3(0f, 0.05f, 0f), rotation ?? Quaternion.Identity);
        var car = go.GetComponent<CarController>()!;
        var driver = new FixedCarControl();
        car.CarControl = driver;
        car.EnableABS(true);
        car.EnableEsp(true);
        car.SwitchStiffness(true);
        return (car, driver);
    }

    protected (CarController Car, FixedCarControl Driver) SpawnTuned(CarTuning tuning, Vector3 position, Quaternion? rotation = null)
    {
        GameObject template;
        using (TemplateScope.Begin()) template = CarBuilder.Build(tuning, "Tuned");
        var go = EngineObject.Instantiate(template, position + new Vector3(0f, 0.05f, 0f), rotation ?? Quaternion.Identity);
        var car = go.GetComponent<CarController>()!;
        var driver = new FixedCarControl();
        car.CarControl = driver;
        car.EnableABS(true);
        car.EnableEsp(true);
        car.SwitchStiffness(true);
        return (car, driver);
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

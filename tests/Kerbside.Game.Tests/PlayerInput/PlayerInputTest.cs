using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.Economy;
using Kerbside.Game.Garage;
using Kerbside.Game.Map;
using Kerbside.Game.UI;
using Kerbside.Game.Vehicle;
using Kerbside.Game.VehicleEffects;
using Kerbside.Game.Startup;

namespace Kerbside.Game.Tests.PlayerInput;

/// <summary>A fresh engine with scripted player input and no on-screen controls unless a test makes them.</summary>
public abstract class PlayerInputTest : GameTest
{
    protected readonly ScriptedPlayerInput Device = new();

    protected PlayerInputTest()
    {
        PlayerInputDevice.Current = Device;
        Application.IsMobile = false;

    }

    public override void Dispose()
    {
        PlayerInputDevice.Current = new EngineInputDevice();
        Application.IsMobile = false;
        Time.TimeScale = 1f;
        GameSession.Reset();
        base.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>A car body with no wheels: enough for its controls and resets.</summary>
    protected static CarController BareCar(string name, Vector3 position)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        go.AddComponent<Rigidbody>().IsKinematic = true;
        return go.AddComponent<CarController>();
    }

    /// <summary>A bare car with lights: a lamp of each kind on each side, each with its beam.</summary>
    protected static (CarController Car, CarLighting Lights) LitCar()
    {
        var car = BareCar("Car", Vector3.Zero);
        foreach (var type in Enum.GetValues<CarLightType>())
            for (var side = 0; side < 2; side++)
            {
                var lamp = new GameObject($"{type}{side}");
                lamp.Transform.SetParent(car.Transform, false);
                var light = lamp.AddComponent<LightObject>();
                light.CarLightType = type;
                light.LightGO = new GameObject("Beam");
                light.LightGO.Transform.SetParent(lamp.Transform, false);
            }
        return (car, car.AddComponent<CarLighting>());
    }

    /// <summary>A player input bound to <paramref name="car"/>, started.</summary>
    protected UserInput BindInput(CarController car)
    {
        var input = new GameObject("Input").AddComponent<UserInput>();
        Assert.True(input.Initialize(car));
        Frame();
        return input;
    }

    protected static T Widget<T>(string name) where T : Component, new() => new GameObject(name).AddComponent<T>();
}

using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.Garage;

namespace Kerbside.Game.Vehicle;

/// <summary>
/// Catalogue cars put down for scripted driving (the handling tests and benches): dropped a hair above the given
/// point so they settle onto their springs, driven by a <see cref="FixedCarControl"/>, with the player's default
/// switches (ABS and stability control on, grip wheels).
/// </summary>
public static class TestTrackCars
{
    public const float DropHeight = 0.05f;

    public static (CarController Car, FixedCarControl Driver) Spawn(int id, Vector3 position, Quaternion rotation) =>
        Spawn(TemplateLoader.LoadCar(id) ?? throw new InvalidOperationException($"no template for car {id}"), position, rotation);

    public static (CarController Car, FixedCarControl Driver) Spawn(GameObject template, Vector3 position, Quaternion rotation)
    {
        var go = EngineObject.Instantiate(template, position + new Vector3(0f, DropHeight, 0f), rotation);
        var car = go.GetComponent<CarController>() ?? throw new InvalidOperationException($"'{template.Name}' is not a car");
        var driver = new FixedCarControl();
        car.CarControl = driver;
        car.EnableABS(true);
        car.EnableEsp(true);
        car.SwitchStiffness(true);
        return (car, driver);
    }
}

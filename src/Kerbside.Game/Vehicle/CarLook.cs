using System.Numerics;
using Kerbside.Engine;

namespace Kerbside.Game.Vehicle;

/// <summary>The visible car: body, cabin, glass and lights with paintable materials.</summary>
public sealed class CarLook
{
    public Transform? SteeringWheel;
    public Transform? DriverEye;

    public static CarLook Build(GameObject body, CarTuning t)
    {
        var look = new CarLook();
        var b = t.Body;
        var eye = CarBuilder.Child(body, "DriverEye", new Vector3(-b.Width * 0.22f, b.GroundClearance + b.Height + b.CabinHeight * 0.6f, b.CabinOffset));
        look.DriverEye = eye.Transform;
        return look;
    }

    public void AddPainters(CarCustomizeHandler customizer) { }

    public void FillBaseViews(VehicleController car) { }
}

/// <summary>The wheel models the customisation puts on a car.</summary>
public static class WheelModels
{
    public static GameObject Build(int model)
    {
        var root = new GameObject("P_Wheel_" + model);
        var view = root.AddComponent<WheelView>();
        view.Disc = new GameObject("Disc", root.Transform).Transform;
        view.Brake = new GameObject("Brake", root.Transform).Transform;
        return root;
    }
}

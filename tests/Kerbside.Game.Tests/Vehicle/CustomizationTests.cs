/*
 * Checks that customization changes the look of a spawned car: wheel models, camber, ride height
 * and paint. Most tests take the car, its customize handler and its catalogue data from Car, apply
 * one setting and then read the scene objects back. Materials are the delicate part, since cars
 * come from common templates, and a colour set on one car must not show on another.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.Garage;
using Kerbside.Game.Vehicle;

namespace Kerbside.Game.Tests.Vehicle;

public class CustomizationTests : DrivingRig
{
    /// <summary>
    /// Car 3 is used throughout, and the data comes from the same catalogue id, so the wheel size
    /// compared later belongs to the car that was spawned.
    /// </summary>
    private (CarController Car, CarCustomizeHandler Look, CarData Data) Car()
    {
        var (car, _) = Spawn(3, TestTrack.SkidPadCentre);
        return (car, car._customizer!, CarStorage.Instance.CarDictionary[3]);
    }

    [Fact]
    public void SameSettingsTwice_BuildTheWheelModelsOnce_ANewModelReplacesThem()
    {
        var (car, look, data) = Car();
        var settings = new CustomizeSettings { wheelId = 2 };
        var built = 0;
        // The handler is attached before the first ApplySettings, so both calls are counted. The
        // second asks for the wheel already fitted and must not rebuild it, which leaves the count
        // at 1.
        look.Wheels!.WheelsSetuped += _ => built++;
        look.ApplySettings(settings, data);
        look.ApplySettings(settings, data);
        Assert.Equal(1, built);
        Assert.Equal(2, look.Wheels.CurrentWheels);
        // Four views in total shows that the old models are gone, as leftovers beside the new ones
        // would raise the number.
        Assert.Equal(4, car.GetComponentsInChildren<WheelView>().Length);
        Assert.All(car.Wheels, w => Assert.Equal("P_Wheel_2", w.WheelView!.Parent!.Name));
        Assert.Equal(data.Wheels.WheelSize, car.Wheels[0].WheelView!.Parent!.LocalScale.X, 4);
        // The painter is fetched after the wheels were swapped, so colouring it proves that it
        // reaches the rims of the new models and not those they replaced.
        var rims = look.FirstPainter(CarPart.Wheels)!;
        rims.SetColor(new Vector4(1f, 0f, 0f, 1f));
        Assert.All(car.GetComponentsInChildren<WheelView>(), v =>
            Assert.Equal(1f, v.Disc!.GetComponentsInChildren<MeshRenderer>().Single(r => r.Name == "Rim").SharedMaterial!.Color.R));
    }

    /// <summary>
    /// The offset in the last row is the radius times the tangent of the angle: 0.35 × tan 5° =
    /// 0.35 × 0.08748866, about 0.0306 m. Zero and negative angles tilt the model but leave it in
    /// place.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(-3f, 0f)]
    [InlineData(5f, 0.35f * 0.08748866f)]
    public void Camber_TiltsTheModel_PositiveAlsoMovesItOut(float angle, float offset)
    {
        var (car, look, _) = Car();
        // The radius is fixed by hand because the expected offset is worked out from 0.35,
        // whatever the car's own wheels measure.
        foreach (var w in car.Wheels) w.WheelCollider.Radius = 0.35f;
        look.Wheels!.ApplyWheelsAngle(angle);
        foreach (var w in car.Wheels)
        {
            var model = w.Transform.GetChild(0);
            Assert.Equal(offset, model.LocalPosition.X, 4);
            Assert.Equal(0f, model.LocalPosition.Y);
            var roll = Quat.ToEuler(model.LocalRotation).Z;
            // Both angles are wrapped before comparing, so a roll read back as 357 matches the -3
            // that was asked for.
            Assert.Equal(Quat.Wrap360(angle), Quat.Wrap360(roll), 2);
        }
    }

    [Fact]
    public void Clearance_SetsTheRideHeightOfEveryPoint()
    {
        var (car, look, _) = Car();
        look.Clearance!.SerClearance(0.04f);
        var body = car.Transform.Find("Body")!;
        Assert.Equal(0.04f, body.LocalPosition.Y);
        Assert.Equal(0f, body.LocalPosition.X);
    }

    [Fact]
    public void Painter_KeepsEachMaterialsTransparency_AndLeavesUnmatchedRenderersAlone()
    {
        var (car, look, _) = Car();
        var glass = look.FirstPainter(CarPart.Windows)!;
        var alpha = glass.Renderers[0].SharedMaterial!.Color.A;
        // The alpha of 0.1 is there to be ignored: the red, green and blue must arrive, while the
        // glass keeps the transparency read beforehand.
        glass.SetColor(new Vector4(0.2f, 0.4f, 0.6f, 0.1f));
        var c = glass.Renderers[0].SharedMaterial!.Color;
        Assert.Equal((0.2f, 0.4f, 0.6f, alpha), (c.R, c.G, c.B, c.A));

        var trim = car.GetComponentsInChildren<MeshRenderer>().Single(r => r.Name == "Shadow");
        var before = trim.SharedMaterial!.Color;
        // The painter is handed a real renderer but a material name that it does not carry, so
        // SetColor finds nothing to paint and the colour stays as it was.
        var odd = new CarPartPainter(CarPart.Body, "NoSuchMaterial", trim);
        odd.SetColor(new Vector4(1f, 0f, 1f, 1f));
        Assert.Equal(before, trim.SharedMaterial!.Color);
    }

    [Fact]
    public void Paint_ChangesThisCarOnly()
    {
        var (a, lookA, data) = Car();
        // The second car comes from the same template, 10 m to the side. If painting wrote to a
        // material both cars use, the two shells would end up equal.
        var (b, _) = Spawn(3, TestTrack.SkidPadCentre + new Vector3(10f, 0f, 0f));
        lookA.ApplySettings(new CustomizeSettings { mainColor = new Vector4(0f, 0f, 1f, 1f), wheelId = 1 }, data);
        var shellA = a.GetComponentsInChildren<MeshRenderer>().First(r => r.Name == "Shell").SharedMaterial!.Color;
        var shellB = b.GetComponentsInChildren<MeshRenderer>().First(r => r.Name == "Shell").SharedMaterial!.Color;
        Assert.Equal(1f, shellA.B);
        Assert.NotEqual(shellA, shellB);
    }
}

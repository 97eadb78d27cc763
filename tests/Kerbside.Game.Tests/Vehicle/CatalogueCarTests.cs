/*
 * Checks the catalogue cars twice over: first as loaded templates, for the parts and components
 * that other code looks up, and then by driving them on the test track. The driving tests spawn a
 * car, let it settle, hold the throttle through the driver object and sample the speed on each
 * step of RunUntil. The last test compares three cars with one another, by their time to 100 km/h
 * and by the layout, mass and downforce settings in their templates.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.Garage;
using Kerbside.Game.Vehicle;

namespace Kerbside.Game.Tests.Vehicle;

/// <summary>Every catalogue car has a template that rests without creeping and reaches its own top speed.</summary>
public class CatalogueCarTests : DrivingRig
{
    /// <summary>
    /// Car id, then the lowest and highest top speed accepted, in km/h. The bands overlap, so they
    /// bound each car by itself and do not rank them.
    /// </summary>
    public static TheoryData<int, float, float> TopSpeeds => new()
    {
        { 3, 160f, 260f },  // hatchback
        { 4, 215f, 265f },  // sports coupe
        { 1, 220f, 275f },  // muscle car
        { 2, 185f, 235f },  // rally estate
        { 6, 260f, 320f },  // supercar
        { 5, 290f, 350f },  // hypercar
    };

    [Fact]
    public void EveryCatalogueCar_HasATemplate_ThatLooksLikeACar()
    {
        foreach (var data in CarStorage.Instance.CarList)
        {
            var template = TemplateLoader.LoadCar(data.Id);
            Assert.NotNull(template);
            var car = template!.GetComponent<CarController>()!;
            Assert.Equal(4, car.Wheels.Length);
            // Passing true makes the search include inactive objects, so parts that are switched
            // off in a template still count.
            Assert.Equal(4, template.GetComponentsInChildren<WheelView>(true).Length);
            var renderers = template.GetComponentsInChildren<MeshRenderer>(true);
            // These names are matched exactly, so renaming a part where the body is built breaks
            // this check.
            foreach (var part in new[] { "Shell", "Glass", "Shadow", "Tyre", "Rim", "BrakeDisc" })
                Assert.Contains(renderers, r => r.Name == part);
            // One shell of paint and detail, with all ten lamps drawn in it.
            var shell = renderers.Single(r => r.Name == "Shell");
            // Collection demands exactly two materials in this order, paint first. Only the start
            // of each name is compared, which leaves room for a suffix.
            Assert.Collection(shell.SharedMaterials,
                m => Assert.StartsWith(CarLook.PaintMaterial, m!.Name, StringComparison.Ordinal),
                m => Assert.StartsWith(CarLook.DetailMaterialName, m!.Name, StringComparison.Ordinal));
            Assert.Equal(10, template.GetComponentInChildren<CarBodyLamps>()!.Slots.Length);
            var customizer = template.GetComponent<CarCustomizeHandler>()!;
            Assert.NotNull(customizer.FirstPainter(CarPart.Body));
            Assert.NotNull(customizer.FirstPainter(CarPart.Windows));
            Assert.NotNull(customizer.FirstPainter(CarPart.Wheels));
            // At least one wheel must be driven, one steered and one held by the handbrake; a car
            // lacking any of these could not be driven as the game expects.
            Assert.Contains(car.Wheels, w => w.DriveWheel);
            Assert.Contains(car.Wheels, w => w.IsSteeringWheel);
            Assert.Contains(car.Wheels, w => w.HandBrakeWheel);
        }
    }

    [Theory]
    [MemberData(nameof(TopSpeeds))]
    public void RestsWithoutCreeping_AndReachesItsTopSpeed(int id, float minKph, float maxKph)
    {
        var (car, driver) = Spawn(id, TestTrack.StraightStart);
        // The car first gets two seconds to come to rest on its springs, so the creep check after
        // five more seconds does not measure the drop from the spawn point.
        Settle(2f);
        Run(5f);
        Assert.True(car.SpeedInMs < 0.05f, $"car {id} creeps at {car.SpeedInMs} m/s");
        driver.Acceleration = 1f;
        var best = 0f;
        var lastBest = 0f;
        var since = 0f;
        // The run ends once six seconds pass without a gain of more than 0.5 km/h over the last
        // noted best, with 120 seconds as the limit. Small gains add up, because lastBest moves
        // only when the threshold is crossed.
        RunUntil(() => since > 6f, 120f, () =>
        {
            best = MathF.Max(best, car.SpeedInKph);
            since += Dt;
            if (best > lastBest + 0.5f)
            {
                lastBest = best;
                since = 0f;
            }
        });
        Assert.InRange(best, minKph, maxKph);
        // An up vector this close to vertical means a tilt under about 18 degrees, so a speed
        // reached while rolling over does not count.
        Assert.True(car.Transform.Up.Y > 0.95f);
    }

    [Fact]
    public void HatchbackMuscleCarAndSupercar_FeelDifferent()
    {
        float ZeroToHundred(int id)
        {
            var (car, driver) = Spawn(id, TestTrack.StraightStart);
            Settle();
            driver.Acceleration = 1f;
            var t = RunUntil(() => car.SpeedInKph >= 100f, 20f);
            // The cars are timed one after another from the same spot, so each must be gone at
            // once, before the next one spawns there.
            EngineObject.DestroyImmediate(car.GameObject);
            return t;
        }
        var hatch = ZeroToHundred(3);
        var muscle = ZeroToHundred(1);
        var super = ZeroToHundred(6);
        // The margins of 1 s and 0.5 s ask for a difference a player can notice, not merely a
        // different number.
        Assert.True(hatch > muscle + 1f, $"hatchback {hatch} s, muscle car {muscle} s");
        Assert.True(muscle > super + 0.5f, $"muscle car {muscle} s, supercar {super} s");

        var hatchData = TemplateLoader.LoadCar(3)!.GetComponent<CarController>()!;
        var muscleData = TemplateLoader.LoadCar(1)!.GetComponent<CarController>()!;
        var superData = TemplateLoader.LoadCar(6)!.GetComponent<CarController>()!;
        // Wheel 0 stands for the front axle and wheel 2 for the rear, so the order of the Wheels
        // array matters here.
        Assert.True(hatchData.Wheels[0].DriveWheel && !hatchData.Wheels[2].DriveWheel, "the hatchback pulls with the front wheels");
        Assert.True(!muscleData.Wheels[0].DriveWheel && muscleData.Wheels[2].DriveWheel, "the muscle car pushes with the rear");
        Assert.True(muscleData.GetComponent<Rigidbody>()!.Mass > superData.GetComponent<Rigidbody>()!.Mass);
        Assert.True(superData.GetComponentInChildren<AerodynamicForce>(true)!.MaxUpForce < hatchData.GetComponentInChildren<AerodynamicForce>(true)!.MaxUpForce);
    }
}

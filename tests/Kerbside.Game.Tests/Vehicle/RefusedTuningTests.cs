/*
 * Registers the car templates from a temporary content folder whose catalogue lists a valid car 3
 * and a car 7 with mass 0. Car 7 must be missing from the catalogue and the templates, with the
 * reason logged, while car 3 stays.
 */
using Kerbside.Engine;
using Kerbside.Game.Garage;
using Kerbside.Game.Tests.Common;
using Kerbside.Game.Tests.Garage;
using Kerbside.Game.Vehicle;

namespace Kerbside.Game.Tests.Vehicle;

/// <summary>A catalogue car whose tuning is refused is left out of the garage when the templates are registered.</summary>
public sealed class RefusedTuningTests : GameTest
{
    private readonly ContentFolder _folder = new();
    private readonly string _root = Resources.ContentRoot;

    public override void Dispose()
    {
        // The content root must be back before the reload and registration, or later tests would
        // get this folder's cars.
        Resources.ContentRoot = _root;
        CarStorage.Reload();
        VehicleContent.Register();
        _folder.Dispose();
        base.Dispose();
    }

    [Fact]
    public void A_car_with_mass_0_is_refused_and_left_out()
    {
        // The replacement needs the exact text of the mass in Car_1.json; if that changes, car 7
        // keeps a valid mass and the test fails.
        _folder.Write("CarStorage.json", CatalogueJson.File([CatalogueJson.Car(3, 1), CatalogueJson.Car(7, 2)]))
            .CopyShipped("Vehicle/Cars/Car_3.json")
            .Write("Vehicle/Cars/Car_7.json", File.ReadAllText(Path.Combine(ContentFolder.Shipped, "Vehicle/Cars/Car_1.json")).Replace("\"Mass\": 1600", "\"Mass\": 0"));
        Resources.ContentRoot = _folder.Root;
        CarStorage.Reload();

        VehicleContent.Register();

        Assert.Equal([3], CarStorage.Instance.CarList.Select(c => c.Id));
        Assert.False(CarStorage.Instance.TryGetCar(7, out _));
        Assert.Null(Resources.LoadTemplate(TemplateLoader.CarPath(7)));
        Assert.Contains(Logged, e => e.Level == LogLevel.Error
            && e.Message == "[VehicleContent::Register] Vehicle/Cars/Car_7.json: Mass: 0 is outside 50..50000; car 7 is left out");
    }
}

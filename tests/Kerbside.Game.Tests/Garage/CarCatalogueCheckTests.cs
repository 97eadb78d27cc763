/*
 * Runs the catalogue check over JSON that each test writes into a content folder of its own, since
 * xUnit builds a new instance, and so a new folder, for each case. The tests call
 * CarCatalogueCheck.Read to see which cars survive and which faults are reported, and
 * ContentChecks.FirstFatal to see what stops start-up. A fault in an ordinary car costs that car
 * alone, while a fault in starter car 3 is fatal. The class names no engine collection, so nothing
 * here may touch engine or game state.
 */
using System.Text.Json.Nodes;
using Kerbside.Game.Common;
using Kerbside.Game.Garage;
using Kerbside.Game.Startup;
using Kerbside.Game.Tests.Common;
using static Kerbside.Game.Tests.Common.ContentFolder;

namespace Kerbside.Game.Tests.Garage;

/// <summary>Damaged copies of a small catalogue: each fault is named, and only what can be spared is left out.</summary>
public sealed class CarCatalogueCheckTests : IDisposable
{
    /// <summary>
    /// Inside this class the name hides System.IO.File, so file access has to go through the
    /// content folder helper.
    /// </summary>
    private const string File = "CarStorage.json";
    private readonly ContentFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>The starter car (3) and one more (7), the second damaged by one member.</summary>
    [Theory]
    [InlineData("Wheels.WheelSize", "0", "Wheels.WheelSize: 0 is outside")]
    [InlineData("Wheels.WheelSize", "1e30", "Wheels.WheelSize")]
    [InlineData("Wheels", "null", "Wheels: missing")]
    [InlineData("UpgradeLevels[2].General.PriceType", "\"Hard\"", "UpgradeLevels[2].General.PriceType: Hard is not Soft")]
    [InlineData("UpgradeLevels[4].General.Price", "2000000000", "UpgradeLevels[4].General.Price: 2000000000 is more than")]
    [InlineData("UpgradeLevels[1].Engine", "0", "UpgradeLevels[1].Engine: 0 is outside")]
    [InlineData("General.Rate.Speed", "-1", "General.Rate.Speed")]
    [InlineData("Camera.StartPosition.Z", "-10000", "Camera.StartPosition")]
    [InlineData("Id", "-7", "Id: -7 is not a positive number")]
    public void A_damaged_car_is_named_and_left_out(string field, string value, string problem)
    {
        // The damage goes to car 7 because the same damage to car 3 would be fatal. The value is
        // JSON text: "\"Hard\"" sets a string, while 0 and null set a number and a null.
        var bad = CatalogueJson.Car(7, 2);
        Set(bad, field, value);
        _folder.Write(File, CatalogueJson.File([CatalogueJson.Car(3), bad]));
        var report = new ContentReport();

        var cars = CarCatalogueCheck.Read(_folder.Root, "CarStorage", report);

        Assert.Equal([3], cars.Select(c => c.Id));
        // One damaged member must give exactly one fault; a null Wheels, for example, may not also
        // report the members beneath it.
        var fault = Assert.Single(report.Faults);
        Assert.Equal(File, fault.File);
        Assert.Contains(problem, fault.Problem);
        Assert.EndsWith("; the car is left out", fault.Problem);
    }

    /// <summary>Catalogues the game cannot start with: start-up stops with the file, the entry and the fault.</summary>
    [Theory]
    [InlineData(null, "file", "the file is missing")]
    [InlineData("", "line 1, position 1", "")]
    [InlineData("{ \"Cars\": [ { \"Id\": 3, ", "line 1", "")]
    [InlineData("{}", "Cars", "missing: the file lists no cars")]
    [InlineData("{ \"Cars\": [] }", "Cars", "no playable car")]
    [InlineData("starter without wheels", "car 3", "Wheels: missing")]
    [InlineData("starter wheel size 0", "car 3", "Wheels.WheelSize: 0 is outside")]
    [InlineData("no starter", "car 3", "the starter car is missing")]
    public void A_catalogue_without_a_playable_starter_car_stops_start_up(string? text, string entry, string problem)
    {
        if (text != null) _folder.Write(File, Damaged(text));

        var fatal = ContentChecks.FirstFatal(_folder.Root);

        Assert.NotNull(fatal);
        Assert.Equal(File, fatal.Value.File);
        Assert.Contains(entry, fatal.Value.Entry);
        Assert.Contains(problem, fatal.Value.Problem);
    }

    /// <summary>
    /// Turns three named cases into catalogues and passes other text through as it stands. Car 7
    /// stays playable in all three, so the fault comes from the starter and not from an empty list.
    /// </summary>
    private static string Damaged(string text)
    {
        var starter = CatalogueJson.Car(3);
        switch (text)
        {
            case "starter without wheels": starter.Remove("Wheels"); starter["Wheels"] = null; break;
            case "starter wheel size 0": Set(starter, "Wheels.WheelSize", "0"); break;
            case "no starter": starter["Id"] = 8; break;
            default: return text;
        }
        return CatalogueJson.File([starter, CatalogueJson.Car(7)]);
    }

    [Fact]
    public void A_clean_catalogue_reports_nothing()
    {
        _folder.Write(File, CatalogueJson.File([CatalogueJson.Car(3), CatalogueJson.Car(7)]));
        var report = new ContentReport();

        // Both cars have the default sequence number 1, so this also shows that a shared sequence
        // number is no fault.
        Assert.Equal(2, CarCatalogueCheck.Read(_folder.Root, "CarStorage", report).Count);
        Assert.True(report.IsClean, Lines(report));
    }

    [Fact]
    public void Every_upgrade_level_of_the_shipped_catalogue_is_priced_in_soft_currency()
    {
        var report = new ContentReport();
        var cars = CarCatalogueCheck.Read(Shipped, "CarStorage", report);

        // Read leaves faulty cars out, so a clean report must come first; otherwise a dropped car
        // would escape the currency check below.
        Assert.True(report.IsClean, Lines(report));
        Assert.All(cars.SelectMany(c => c.UpgradeLevels), l => Assert.Equal(Kerbside.Game.Economy.CurrencyType.Soft, l.General.PriceType));
    }
}

/*
 * Checks how CarStorage loads a catalogue into its process-wide instance, as a list in browsing
 * order and a dictionary by id. Some tests read the shipped catalogue; the others write one with
 * WriteContent, hand the returned resource path to Reload and then read CarStorage.Instance again.
 * Faults do not throw: the bad car is left out and an error is logged, which the tests read
 * through Errors. The fixture starts its log capture after the reset, so Errors holds only what
 * was logged since then.
 */
using System.Text.Json.Nodes;
using Kerbside.Game.Economy;
using Kerbside.Game.Garage;
using Kerbside.Game.Tests.Common;

namespace Kerbside.Game.Tests.Garage;

public sealed class CarStorageTests : GameStateFixture
{
    [Fact]
    public void ShippedCatalogueHoldsTheCarsTheGameExpects()
    {
        var storage = CarStorage.Instance;

        Assert.Empty(Errors);
        Assert.Equal(6, storage.CarList.Count);
        // Equal counts show that no car is in the list without its own dictionary entry.
        Assert.Equal(storage.CarList.Count, storage.CarDictionary.Count);
        foreach (var id in new[] { 3, 4 })
        {
            var car = storage.CarDictionary[id];
            Assert.True(car.General.IsEnabled);
            Assert.False(car.General.IsOffer);
        }
        Assert.Contains(storage.CarList, c => c.General.PriceType == CurrencyType.Soft && c.General.Price > 0);
        Assert.Contains(storage.CarList, c => c.General.PriceType == CurrencyType.Hard && c.General.Price > 0);
        Assert.Contains(storage.CarList, c => !c.General.IsEnabled);
        Assert.Contains(storage.CarList, c => c.General.IsOffer);
        foreach (var car in storage.CarList)
        {
            Assert.Equal(5, car.UpgradeLevels.Length);
            // Level 0 must multiply by exactly 1, so that a car without upgrades performs as its
            // base data says.
            var zero = car.UpgradeLevels[0];
            Assert.Equal([1f, 1f, 1f, 1f], new[] { zero.Engine, zero.Transmission, zero.Suspension, zero.Tires });
            Assert.NotEqual(0f, car.Camera.StartPosition.Z);
            Assert.NotEqual(default, car.DefaultColors.Body);
        }
    }

    [Fact]
    public void BrowsingOrderFollowsSequenceNumberNotId()
    {
        var list = CarStorage.Instance.CarList;
        var sequence = list.Select(c => c.General.SequenceNumber).ToArray();
        var ids = list.Select(c => c.Id).ToArray();

        Assert.Equal(sequence.Order(), sequence);
        // If the shipped ids happened to ascend too, the check above could not tell sorting by
        // sequence number from sorting by id.
        Assert.NotEqual(ids.Order(), ids);
    }

    [Fact]
    public void EqualSequenceNumbersKeepTheirFileOrder()
    {
        // Car 30 has sequence 1 and comes first; 20 and 10 share 5 and keep their file order. The
        // higher id is written first, so falling back to id order would give 30, 10, 20 and fail.
        var path = WriteContent(CatalogueJson.File([CatalogueJson.Car(20, 5), CatalogueJson.Car(10, 5), CatalogueJson.Car(30, 1)]));

        CarStorage.Reload(path);

        Assert.Equal([30, 20, 10], CarStorage.Instance.CarList.Select(c => c.Id));
    }

    /// <summary>
    /// Both clearance cases keep the minimum below the maximum (0.01 to 0.05, and -0.05 to -0.01).
    /// They are rejected because the range must include 0, the factory height. The level case fails
    /// because an entry's Level has to equal its index.
    /// </summary>
    [Theory]
    [InlineData("General.Price", "-1", "General.Price")]
    [InlineData("General.PriceType", "\"None\"", "General.PriceType")]
    [InlineData("General.PriceType", "\"Real\"", "General.PriceType")]
    [InlineData("General.PriceType", "\"Gold\"", "General.PriceType")]
    [InlineData("General", "null", "General")]
    [InlineData("UpgradeLevels[2].General.Level", "3", "UpgradeLevels[2].General.Level")]
    [InlineData("UpgradeLevels[3].General.Price", "-50", "UpgradeLevels[3].General.Price")]
    [InlineData("UpgradeLevels[4].General.PriceType", "\"None\"", "UpgradeLevels[4].General.PriceType")]
    [InlineData("UpgradeLevels[1]", "null", "UpgradeLevels[1]")]
    [InlineData("UpgradeLevels", "[]", "UpgradeLevels")]
    [InlineData("Wheels.MinClearance", "0.01", "Wheels.MinClearance")]
    [InlineData("Wheels.MaxClearance", "-0.01", "Wheels.MaxClearance")]
    [InlineData("DefaultColors.Body", "[1, 0]", "DefaultColors.Body")]
    public void BadCarIsReportedWithFileIdAndFieldAndLeftOut(string field, string value, string reported)
    {
        // The bad car sits between two good ones in both file and browsing order, so the result
        // shows that loading carries on after it.
        var bad = CatalogueJson.Car(11, 2);
        ContentFolder.Set(bad, field, value);
        var path = WriteContent(CatalogueJson.File([CatalogueJson.Car(10, 1), bad, CatalogueJson.Car(12, 3)]));

        CarStorage.Reload(path);

        Assert.Equal([10, 12], CarStorage.Instance.CarList.Select(c => c.Id));
        var error = Assert.Single(Errors);
        Assert.StartsWith("[CarStorage::Load] ", error);
        // Reload takes the path without its extension, while the message names the real file.
        Assert.Contains(path + ".json", error);
        Assert.Contains("car 11", error);
        Assert.Contains(reported, error);
    }

    [Fact]
    public void FourUpgradeEntriesAreReported()
    {
        var bad = CatalogueJson.Car(11, 2);
        ((JsonArray)bad["UpgradeLevels"]!).RemoveAt(4);
        var path = WriteContent(CatalogueJson.File([bad, CatalogueJson.Car(12, 3)]));

        CarStorage.Reload(path);

        Assert.Equal([12], CarStorage.Instance.CarList.Select(c => c.Id));
        Assert.Contains(Errors, e => e.Contains("car 11") && e.Contains("UpgradeLevels: 4 entries, expected 5"));
    }

    [Fact]
    public void RepeatedIdKeepsTheFirstCar()
    {
        // The repeated car has the lower sequence number and would sort first. That the survivor
        // has number 2 shows that file order decides which one is kept, not browsing order.
        var first = CatalogueJson.Car(10, 2);
        var second = CatalogueJson.Car(10, 1);
        var path = WriteContent(CatalogueJson.File([first, second]));

        CarStorage.Reload(path);

        var car = Assert.Single(CarStorage.Instance.CarList);
        Assert.Equal(2, car.General.SequenceNumber);
        Assert.Contains(Errors, e => e.Contains("car 10") && e.Contains("Id"));
    }

    [Fact]
    public void MissingCatalogueIsLoggedAndEmpty()
    {
        // A missing file leaves an empty list in place of the cars loaded before, and raises no
        // exception.
        CarStorage.Reload("Tests/NoSuchCatalogue");

        Assert.Empty(CarStorage.Instance.CarList);
        Assert.Contains(Errors, e => e.Contains("Tests/NoSuchCatalogue.json"));
    }

    [Fact]
    public void CameraOffsetFromHeightAndDistanceHasNoSideways()
    {
        // Height goes to Y and distance to Z with its sign kept, so -4 stays -4.
        var camera = new CarCamera(1.5f, -4f);
        Assert.Equal(new System.Numerics.Vector3(0f, 1.5f, -4f), camera.StartPosition);
    }
}

using System.Text.Json.Nodes;
using Kerbside.Game.Economy;
using Kerbside.Game.Garage;

namespace Kerbside.Game.Tests.Garage;

public sealed class CarStorageTests : GameStateFixture
{
    [Fact]
    public void ShippedCatalogueHoldsTheCarsTheGameExpects()
    {
        var storage = CarStorage.Instance;

        Assert.Empty(Errors);
        Assert.Equal(6, storage.CarList.Count);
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
        Assert.NotEqual(ids.Order(), ids);
    }

    [Fact]
    public void EqualSequenceNumbersKeepTheirFileOrder()
    {
        var path = WriteContent(File([Good(20, 5), Good(10, 5), Good(30, 1)]));

        CarStorage.Reload(path);

        Assert.Equal([30, 20, 10], CarStorage.Instance.CarList.Select(c => c.Id));
    }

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
        var bad = Good(11, 2);
        Set(bad, field, JsonNode.Parse(value));
        var path = WriteContent(File([Good(10, 1), bad, Good(12, 3)]));

        CarStorage.Reload(path);

        Assert.Equal([10, 12], CarStorage.Instance.CarList.Select(c => c.Id));
        var error = Assert.Single(Errors);
        Assert.StartsWith("[CarStorage::Load] ", error);
        Assert.Contains(path + ".json", error);
        Assert.Contains("car 11", error);
        Assert.Contains(reported, error);
    }

    [Fact]
    public void FourUpgradeEntriesAreReported()
    {
        var bad = Good(11, 2);
        ((JsonArray)bad["UpgradeLevels"]!).RemoveAt(4);
        var path = WriteContent(File([bad, Good(12, 3)]));

        CarStorage.Reload(path);

        Assert.Equal([12], CarStorage.Instance.CarList.Select(c => c.Id));
        Assert.Contains(Errors, e => e.Contains("car 11") && e.Contains("UpgradeLevels: 4 entries, expected 5"));
    }

    [Fact]
    public void RepeatedIdKeepsTheFirstCar()
    {
        var first = Good(10, 2);
        var second = Good(10, 1);
        var path = WriteContent(File([first, second]));

        CarStorage.Reload(path);

        var car = Assert.Single(CarStorage.Instance.CarList);
        Assert.Equal(2, car.General.SequenceNumber);
        Assert.Contains(Errors, e => e.Contains("car 10") && e.Contains("Id"));
    }

    [Fact]
    public void MissingCatalogueIsLoggedAndEmpty()
    {
        CarStorage.Reload("Tests/NoSuchCatalogue");

        Assert.Empty(CarStorage.Instance.CarList);
        Assert.Contains(Errors, e => e.Contains("Tests/NoSuchCatalogue.json"));
    }

    [Fact]
    public void CameraOffsetFromHeightAndDistanceHasNoSideways()
    {
        var camera = new CarCamera(1.5f, -4f);
        Assert.Equal(new System.Numerics.Vector3(0f, 1.5f, -4f), camera.StartPosition);
    }

    private static string File(JsonObject[] cars) => new JsonObject { ["Cars"] = new JsonArray(cars) }.ToJsonString();

    private static JsonObject Good(int id, int sequence)
    {
        var levels = new JsonArray();
        for (var i = 0; i < 5; i++)
        {
            levels.Add(new JsonObject
            {
                ["General"] = new JsonObject { ["PriceType"] = "Soft", ["Level"] = i, ["Price"] = i * 100 },
                ["Engine"] = 1 + i * 0.05, ["Transmission"] = 1, ["Suspension"] = 1, ["Tires"] = 1,
            });
        }
        return new JsonObject
        {
            ["Id"] = id,
            ["General"] = new JsonObject
            {
                ["Rate"] = new JsonObject { ["Acceleration"] = 1, ["Speed"] = 2, ["Handling"] = 3 },
                ["PriceType"] = "Soft", ["SequenceNumber"] = sequence, ["Price"] = 100, ["IsEnabled"] = true, ["IsOffer"] = false,
            },
            ["Camera"] = new JsonObject { ["StartPosition"] = new JsonObject { ["X"] = 0, ["Y"] = 1.5, ["Z"] = -4 } },
            ["Wheels"] = new JsonObject { ["WheelSize"] = 1, ["MinClearance"] = -0.05, ["MaxClearance"] = 0.05 },
            ["DefaultColors"] = new JsonObject
            {
                ["Body"] = new JsonArray(1, 0, 0, 1), ["Windows"] = new JsonArray(0, 0, 0, 1), ["Wheels"] = new JsonArray(1, 1, 1, 1),
            },
            ["UpgradeLevels"] = levels,
        };
    }

    /// <summary>Sets a member given as "A.B[2].C".</summary>
    private static void Set(JsonObject root, string path, JsonNode? value)
    {
        JsonNode node = root;
        var steps = path.Split('.');
        for (var s = 0; s < steps.Length; s++)
        {
            var step = steps[s];
            var bracket = step.IndexOf('[');
            var name = bracket < 0 ? step : step[..bracket];
            var last = s == steps.Length - 1;
            if (bracket < 0)
            {
                if (last) { node[name] = value; return; }
                node = node[name]!;
                continue;
            }
            var index = int.Parse(step[(bracket + 1)..^1]);
            var array = node[name]!.AsArray();
            if (last) { array[index] = value; return; }
            node = array[index]!;
        }
    }
}

/*
 * Builds catalogue JSON in memory for the tests, which may damage a car record before File turns
 * the records into text. Car makes new nodes at each call, so damage to one record cannot reach
 * another.
 */
using System.Text.Json.Nodes;

namespace Kerbside.Game.Tests.Garage;

/// <summary>Small catalogue fixtures: a car record that passes the catalogue check, and a file of them.</summary>
public static class CatalogueJson
{
    /// <summary>
    /// Adding a record to the array gives it a parent, and a JsonNode can have only one, so the
    /// same record cannot be passed twice.
    /// </summary>
    public static string File(JsonObject[] cars) => new JsonObject { ["Cars"] = new JsonArray(cars) }.ToJsonString();

    public static JsonObject Car(int id, int sequence = 1)
    {
        var levels = new JsonArray();
        // A valid car has exactly five entries whose Level equals their index. Prices run from 0
        // to 400 and the engine multiplier from 1 to 1.2.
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
}

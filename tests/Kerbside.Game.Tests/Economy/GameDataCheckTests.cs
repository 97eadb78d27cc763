/*
 * Checks what GameData.Read does with a damaged GameData.json. Each case takes the valid text in
 * Good, replaces one field, writes the result to a temporary content folder and reads it with a
 * fresh ContentReport. Two things are then compared: the fault named in the report, and the data
 * that remains usable. The helpers Set, HasFault and Lines come from ContentFolder through the
 * static import.
 */
using Kerbside.Game.Common;
using Kerbside.Game.Economy;
using Kerbside.Game.Map;
using Kerbside.Game.Tests.Common;
using static Kerbside.Game.Tests.Common.ContentFolder;

namespace Kerbside.Game.Tests.Economy;

/// <summary>Damaged game data: a mode with no map is left out, bad numbers take their defaults, all named.</summary>
public sealed class GameDataCheckTests : IDisposable
{
    private const string File = "GameData.json";
    private readonly ContentFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// The baseline has to stay free of faults, since each case blames its single change for what
    /// is reported. Free has traffic switched off and Traffic has it on, so the loss of traffic can
    /// be seen in the second mode.
    /// </summary>
    private const string Good = """
        {
          "StartSoftValue": 1000, "StartHardValue": 10,
          "Modes": [
            { "ModeType": "Free", "AvailableMaps": [ "City" ],
              "TrafficData": { "Enabled": false, "VehiclePool": "Traffic/CityPool", "MaxVehiclesCount": 0, "DistanceToAddVehicle": 120, "DistanceToRemoveVehicle": 200 } },
            { "ModeType": "Traffic", "AvailableMaps": [ "City" ],
              "TrafficData": { "Enabled": true, "VehiclePool": "Traffic/CityPool", "MaxVehiclesCount": 40, "DistanceToAddVehicle": 120, "DistanceToRemoveVehicle": 200 } }
          ],
          "DailyRewards": [ { "Type": "Soft", "Count": 200 }, { "Type": "Hard", "Count": 3 } ]
        }
        """;

    /// <summary>
    /// Each row gives the field to replace, its new JSON, the entry the report must name, part of
    /// the message, and the modes left in file order.
    /// </summary>
    [Theory]
    [InlineData("Modes[1].AvailableMaps", "null", "Modes[1] Traffic.AvailableMaps", "no map to load; the mode is left out", "Free")]
    [InlineData("Modes[1].AvailableMaps", "[]", "Modes[1] Traffic.AvailableMaps", "no map to load", "Free")]
    [InlineData("Modes[1].AvailableMaps", "[\"\"]", "Modes[1] Traffic.AvailableMaps", "a map name is empty", "Free")]
    [InlineData("Modes[0].ModeType", "\"None\"", "Modes[0] None.ModeType", "is not Free, Traffic or Test", "Traffic")]
    [InlineData("Modes[1].ModeType", "\"Free\"", "Modes[1] Free", "listed more than once", "Free")]
    [InlineData("Modes[1].TrafficData", "null", "Modes[1] Traffic.TrafficData", "missing; the mode runs without traffic", "Free,Traffic")]
    [InlineData("Modes[1].TrafficData.MaxVehiclesCount", "1000000", "Modes[1] Traffic.TrafficData.MaxVehiclesCount", "1000000 is outside 0..200", "Free,Traffic")]
    [InlineData("Modes[1].TrafficData.DistanceToRemoveVehicle", "100", "Modes[1] Traffic.TrafficData.DistanceToRemoveVehicle", "is not beyond", "Free,Traffic")]
    [InlineData("Modes", "null", "Modes", "missing; no mode can be started", "")]
    public void A_damaged_mode_is_named_and_left_out_or_run_without_traffic(string field, string value, string entry, string problem, string modes)
    {
        // The text is parsed anew for each case, so one case's edit cannot carry over into
        // another.
        var json = System.Text.Json.Nodes.JsonNode.Parse(Good)!;
        Set(json, field, value);
        _folder.Write(File, json);
        var report = new ContentReport();

        var data = GameData.Read(_folder.Root, report);

        Assert.NotNull(data);
        HasFault(report, File, entry, problem);
        Assert.Equal(modes, string.Join(",", data._modeData.Select(m => m.ModeType)));
        // Even when the file gives null, a kept mode has a traffic object, so code that uses it
        // needs no null check.
        Assert.All(data._modeData, m => Assert.NotNull(m.TrafficData));
        var traffic = data._modeData.FirstOrDefault(m => m.ModeType == GameModeType.Traffic);
        // A bad number switches traffic off instead of being clamped: 1000000 vehicles does not
        // become 200. A removal distance of 100 is refused because vehicles are added at 120. The
        // mode is absent when it was left out, hence the null test.
        if (traffic != null && field.Contains("TrafficData")) Assert.False(traffic.TrafficData.Enabled);
    }

    [Theory]
    [InlineData("StartSoftValue", "-5", "StartSoftValue", "-5 is outside 0..10000000; 1000 is used")]
    [InlineData("DailyRewards[1].Count", "0", "DailyRewards[1]", "the day is left out")]
    [InlineData("DailyRewards", "null", "DailyRewards", "missing; there is no daily reward")]
    public void A_bad_economy_number_takes_its_default(string field, string value, string entry, string problem)
    {
        var json = System.Text.Json.Nodes.JsonNode.Parse(Good)!;
        Set(json, field, value);
        _folder.Write(File, json);
        var report = new ContentReport();

        var data = GameData.Read(_folder.Root, report);

        HasFault(report, File, entry, problem);
        // The negative start value falls back to 1000, and the other rows keep the 1000 from the
        // file.
        Assert.Equal(1000, data!.StartSoftValue);
        Assert.NotNull(data.dailyRewards);
        // A day with a count of 0 is dropped, and a missing list becomes an empty one, for which
        // this check passes.
        Assert.All(data.dailyRewards, r => Assert.True(r.count > 0));
    }

    [Fact]
    public void Clean_game_data_reports_nothing()
    {
        _folder.Write(File, Good);
        var report = new ContentReport();

        Assert.NotNull(GameData.Read(_folder.Root, report));
        // The report's lines serve as the failure message, so an unexpected fault is shown by
        // name.
        Assert.True(report.IsClean, Lines(report));
    }
}

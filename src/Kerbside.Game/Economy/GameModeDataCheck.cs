/*
 * Filters the game modes read from the content, so that GameData keeps one usable record per mode.
 * Check runs each record through tests for its type, its maps and duplicates, reporting a fault
 * and skipping the record at the first test that fails. Survivors pass through WithCheckedTraffic,
 * which never drops a mode: it returns the same record or a copy with traffic switched off.
 */
using Kerbside.Game.Common;

namespace Kerbside.Game.Economy;

/// <summary>
/// The content check of the game modes in the game data: a mode with no map to load is left out, a mode
/// without traffic settings drives without traffic, and traffic counts and distances are bounded.
/// </summary>
public static class GameModeDataCheck
{
    public const int MaxVehicles = 200;
    public const int MaxDistance = 5000;

    /// <summary>The modes that can be played, in file order; <paramref name="modes"/> is not changed.</summary>
    public static List<GameModeData> Check(FileCheck c, List<GameModeData>? modes)
    {
        var kept = new List<GameModeData>();
        if (modes == null)
        {
            c.Fault("Modes", "missing; no mode can be started");
            return kept;
        }
        var seen = new HashSet<GameModeType>();
        for (var i = 0; i < modes.Count; i++)
        {
            var mode = modes[i];
            // The index is the position in the file, so faults still point at the right record
            // after earlier ones were left out.
            var entry = $"Modes[{FileCheck.I(i)}]";
            if (mode == null)
            {
                c.Fault(entry, "missing; the mode is left out");
                continue;
            }
            entry += $" {mode.ModeType}";
            // A record that omits ModeType reads as None and is left out here.
            if (mode.ModeType == GameModeType.None || !Enum.IsDefined(mode.ModeType))
            {
                c.Fault(entry + ".ModeType", "is not Free, Traffic or Test; the mode is left out");
                continue;
            }
            if (mode.AvailableMaps == null || mode.AvailableMaps.Count == 0)
            {
                c.Fault(entry + ".AvailableMaps", "no map to load; the mode is left out");
                continue;
            }
            if (mode.AvailableMaps.Any(string.IsNullOrWhiteSpace))
            {
                c.Fault(entry + ".AvailableMaps", "a map name is empty; the mode is left out");
                continue;
            }
            // Comes after the map tests so that only a usable record claims its mode: if the first
            // Traffic record has no maps, a later complete one is still kept.
            if (!seen.Add(mode.ModeType))
            {
                c.Fault(entry, "the mode is listed more than once; the first record is kept");
                continue;
            }
            kept.Add(WithCheckedTraffic(c, entry + ".TrafficData", mode));
        }
        return kept;
    }

    private static GameModeData WithCheckedTraffic(FileCheck c, string entry, GameModeData mode)
    {
        var t = mode.TrafficData;
        if (t == null)
        {
            c.Fault(entry, "missing; the mode runs without traffic");
            return new GameModeData { ModeType = mode.ModeType, AvailableMaps = mode.AvailableMaps, TrafficData = new TrafficData() };
        }
        // The single & runs all three range checks even after one fails, so one pass reports them
        // all. They apply to disabled traffic too.
        var ok = c.Range(entry + ".MaxVehiclesCount", t.MaxVehiclesCount, 0, MaxVehicles)
            & c.Range(entry + ".DistanceToAddVehicle", t.DistanceToAddVehicle, 0, MaxDistance)
            & c.Range(entry + ".DistanceToRemoveVehicle", t.DistanceToRemoveVehicle, 0, MaxDistance);
        // Equal distances fail as well: adding at 200 needs removal at 201 or more. The comparison
        // is skipped when a range check has already failed.
        if (ok && t.Enabled && t.DistanceToRemoveVehicle <= t.DistanceToAddVehicle)
        {
            c.Fault(entry + ".DistanceToRemoveVehicle", "is not beyond DistanceToAddVehicle, so every car would be taken away as it appears");
            ok = false;
        }
        // The vehicle set is required only when traffic is enabled.
        if (ok && t.Enabled && string.IsNullOrWhiteSpace(t.VehiclePoolPath))
        {
            c.Fault(entry + ".VehiclePool", "empty");
            ok = false;
        }
        if (ok) return mode;
        c.Fault(entry, "the mode runs without traffic");
        // The properties are init-only, so a new record is built. A default TrafficData has
        // Enabled false; the maps list is shared with the record from the file.
        return new GameModeData { ModeType = mode.ModeType, AvailableMaps = mode.AvailableMaps, TrafficData = new TrafficData() };
    }
}

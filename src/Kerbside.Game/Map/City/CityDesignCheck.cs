using System.Numerics;
using Kerbside.Game.Common;
using static Kerbside.Game.Common.FileCheck;

namespace Kerbside.Game.Map;

/// <summary>
/// The content check of the City's design. Every count and coordinate is bounded so the generator can neither
/// hang nor run out of memory. A placement that can be spared (a cell, a ramp, a checkpoint, an extended
/// street) is left out with its fault; a fault in the layout, the spawn, a race or the drift loop, or two
/// placements sharing an id (and with it a stored completion key), refuses the whole design.
/// </summary>
public static class CityDesignCheck
{
    public const int MaxGridLines = 15;
    public const float MaxBlockPitch = 500f;
    public const float MaxRingHalfSize = 3000f;
    public const int MaxParkTrees = 1000;
    public const int MaxCorridorTrees = 5000;
    public const int MaxGates = 200;
    public const int MaxDriftLoopPoints = 500;
    public const int MaxReward = 10_000_000;
    /// <summary>Lowest and highest a placement may sit, metres.</summary>
    public const float MinY = -1f, MaxY = 100f;

    /// <summary>True when the City can be built; left-out entries are removed from <paramref name="d"/>.</summary>
    public static bool Check(FileCheck c, CityDesign d)
    {
        var refused = new ContentReport();
        var r = refused.For(c.File);
        Tunables(r, d);
        if (Layout(r, d))
        {
            var half = d.RingHalfSize + d.OuterMargin;
            d.Cells = Listed(c, d.Cells, "Cells");
            d.Ramps = Listed(c, d.Ramps, "Ramps");
            d.Checkpoints = Listed(c, d.Checkpoints, "Checkpoints");
            var used = new HashSet<(int, int)>();
            LeaveOut(c, d.Cells, "Cells", (e, cell) => CheckCell(e, cell, d.GridLines, used));
            LeaveOut(c, d.Ramps, "Ramps", (e, ramp) => CheckRamp(e, ramp, half));
            LeaveOut(c, d.Checkpoints, "Checkpoints", (e, cp) => CheckCheckpoint(e, cp, half));
            Placements(r, d, half);
        }
        foreach (var f in refused.Faults) c.Fault(f.Entry, f.Problem);
        return refused.IsClean;
    }

    private static bool Layout(FileCheck r, CityDesign d)
    {
        var ok = r.Range("GridLines", d.GridLines, 2, MaxGridLines)
            & r.Range("StreetLanesPerDirection", d.StreetLanesPerDirection, 1, 4)
            & r.Range("RingLanesPerDirection", d.RingLanesPerDirection, 1, 4)
            & r.Range("LaneWidth", d.LaneWidth, 2f, 6f)
            & r.Range("StreetSpeedLimit", d.StreetSpeedLimit, 1f, 100f)
            & r.Range("RingSpeedLimit", d.RingSpeedLimit, 1f, 100f)
            & r.Range("OuterMargin", d.OuterMargin, 10f, 1000f)
            & r.Range("SidewalkHeight", d.SidewalkHeight, 0f, 1f)
            & r.Range("BuildingSetback", d.BuildingSetback, 0f, 50f);
        if (!ok) return false;
        var street = d.StreetLanesPerDirection * 2 * d.LaneWidth;
        var ring = d.RingLanesPerDirection * 2 * d.LaneWidth;
        // A block must keep room for its buildings once the street and the setbacks are taken off.
        if (!r.Range("BlockPitch", d.BlockPitch, street + 2 * d.BuildingSetback + 10f, MaxBlockPitch)) return false;
        var gridHalf = (d.GridLines - 1) * 0.5f * d.BlockPitch;
        if (!r.Range("RingHalfSize", d.RingHalfSize, gridHalf + street + ring, MaxRingHalfSize)) return false;
        if (d.ExtendedLines == null) d.ExtendedLines = [];
        // The extended streets meet the ring on its straight sides, so the corners must leave room for them.
        var reach = 0f;
        var lines = new List<int>();
        foreach (var line in d.ExtendedLines)
        {
            if (line < 0 || line >= d.GridLines || lines.Contains(line))
            {
                r.Fault("ExtendedLines", $"{I(line)} is not a grid line of its own (0..{I(d.GridLines - 1)})");
                continue;
            }
            lines.Add(line);
            reach = MathF.Max(reach, MathF.Abs((line - (d.GridLines - 1) * 0.5f) * d.BlockPitch));
        }
        return r.Range("RingCornerRadius", d.RingCornerRadius, ring, d.RingHalfSize - MathF.Max(reach, ring) - ring * 0.5f)
            & r.Range("MinBuildingHeight", d.MinBuildingHeight, 1f, 500f)
            & r.Range("MaxBuildingHeight", d.MaxBuildingHeight, d.MinBuildingHeight, 500f);
    }

    private static void Tunables(FileCheck r, CityDesign d)
    {
        r.Range("StreetLightSpacing", d.StreetLightSpacing, 5f, 1000f);
        r.Range("ParkTrees", d.ParkTrees, 0, MaxParkTrees);
        r.Range("CorridorTrees", d.CorridorTrees, 0, MaxCorridorTrees);
        r.Range("TurnSpeedCap", d.TurnSpeedCap, 1f, 100f);
        r.Range("EmptyLotChance", (float)d.EmptyLotChance, 0f, 1f);
        if (r.NotNull("ParkLoop", d.ParkLoop))
        {
            r.Range("ParkLoop.Width", d.ParkLoop.Width, 1f, 50f);
            r.Range("ParkLoop.HalfWidthShare", d.ParkLoop.HalfWidthShare, 0.05f, 0.5f);
            r.Range("ParkLoop.HalfDepthShare", d.ParkLoop.HalfDepthShare, 0.05f, 0.5f);
        }
        if (r.NotNull("DeathZones", d.DeathZones))
        {
            r.Range("DeathZones.FloorDepth", d.DeathZones.FloorDepth, 5f, 500f);
            r.Range("DeathZones.FloorThickness", d.DeathZones.FloorThickness, 1f, 100f);
            r.Range("DeathZones.WallThickness", d.DeathZones.WallThickness, 1f, 500f);
            r.Range("DeathZones.WallHeight", d.DeathZones.WallHeight, 10f, 2000f);
        }
        Facade(r, d);
        if (r.NotNull("Kerb", d.Kerb))
        {
            r.Range("Kerb.Width", d.Kerb.Width, 0.1f, 1f);
            r.Range("Kerb.GutterWidth", d.Kerb.GutterWidth, 0f, 1f);
        }
        if (r.NotNull("Crossing", d.Crossing))
        {
            var c = d.Crossing;
            r.Range("Crossing.Stripes", c.Stripes, 2, 20);
            r.Range("Crossing.Length", c.Length, 1f, 10f);
            r.Range("Crossing.Setback", c.Setback, 0f, 10f);
            // The stripes and the gaps between them must fit across the narrowest street.
            var street = d.StreetLanesPerDirection * 2 * d.LaneWidth;
            r.Range("Crossing.StripeWidth", c.StripeWidth, 0.2f, MathF.Max(0.2f, street / (2f * c.Stripes - 1f)));
        }
    }

    /// <summary>
    /// Every wall must keep at least one row of windows over its shop front, so the lowest building must hold
    /// the shop front, one storey and the roof edge; a window must fit in its storey and between its piers.
    /// </summary>
    private static void Facade(FileCheck r, CityDesign d)
    {
        if (!r.NotNull("Facade", d.Facade)) return;
        var f = d.Facade;
        if (r.Range("Facade.StoreyHeight", f.StoreyHeight, 2.5f, 6f))
            r.Range("Facade.WindowHeight", f.WindowHeight, 0.5f, f.StoreyHeight - 0.4f);
        if (r.Range("Facade.WindowSpacing", f.WindowSpacing, 1f, 10f))
            r.Range("Facade.WindowWidth", f.WindowWidth, 0.3f, f.WindowSpacing - 0.2f);
        r.Range("Facade.PierDepth", f.PierDepth, 0f, 1f);
        if (r.Range("Facade.ShopFrontHeight", f.ShopFrontHeight, 2.5f, 8f))
            r.Range("Facade.SignHeight", f.SignHeight, 0.2f, f.ShopFrontHeight - 2f);
        r.Range("Facade.RoofEdgeHeight", f.RoofEdgeHeight, 0.1f, 3f);
        r.Range("Facade.RoofEdgeOverhang", f.RoofEdgeOverhang, 0f, 2f);
        var lowest = f.ShopFrontHeight + f.StoreyHeight + f.RoofEdgeHeight;
        if (d.MinBuildingHeight < lowest)
            r.Fault("MinBuildingHeight", $"{F(d.MinBuildingHeight)} leaves no storey of windows over the shop front and under the roof edge (needs {F(lowest)})");
    }

    private static void Placements(FileCheck r, CityDesign d, float half)
    {
        r.Point("SpawnPosition", d.SpawnPosition, d.RingHalfSize, -0.5f, 20f);
        r.Range("SpawnYaw", d.SpawnYaw, -360f, 360f);
        r.Point("RunwayStart", d.RunwayStart, half, MinY, MaxY);
        r.Point("RunwayEnd", d.RunwayEnd, half, MinY, MaxY);
        r.Range("RunwayWidth", d.RunwayWidth, 1f, 100f);
        var ids = new HashSet<int>();
        foreach (var cp in d.Checkpoints)
            if (!ids.Add(cp.Id)) r.Fault($"Checkpoints[{I(cp.Id)}]", "duplicate id: both would share one stored completion key");
        Race(r, "BotRace", d.BotRace, half, ids);
        Race(r, "TimeRace", d.TimeRace, half, ids);
        if (d.BotRace != null) Bots(r, d.BotRace);
        if (d.TimeRace != null) r.Range("TimeRace.Time", d.TimeRace.Time, 1, 3600);
        if (d.DriftLoop == null) r.Fault("DriftLoop", "missing");
        else if (r.Range("DriftLoop", d.DriftLoop.Count, 3, MaxDriftLoopPoints))
            for (var i = 0; i < d.DriftLoop.Count; i++) r.Point($"DriftLoop[{I(i)}]", d.DriftLoop[i], half, MinY, MaxY);
    }

    private static void Race(FileCheck r, string name, RacePlacement? race, float half, HashSet<int> ids)
    {
        if (!r.NotNull(name, race)) return;
        if (!ids.Add(race!.Id)) r.Fault(name + ".Id", $"{I(race.Id)} is used twice: both would share one stored completion key");
        r.Point(name + ".Start", race.Start, half, MinY, MaxY);
        r.Range(name + ".StartYaw", race.StartYaw, -360f, 360f);
        r.Range(name + ".Laps", race.Laps, 1, 20);
        r.Range(name + ".Reward", race.Reward, 0, MaxReward);
        r.Range(name + ".GateWidth", race.GateWidth, 2f, 100f);
        if (race.Gates == null) r.Fault(name + ".Gates", "missing");
        else if (race.Gates.Count < 2) r.Fault(name + ".Gates", "needs at least two gates");
        else if (r.Range(name + ".Gates", race.Gates.Count, 2, MaxGates))
            for (var i = 0; i < race.Gates.Count; i++) r.Point($"{name}.Gates[{I(i)}]", race.Gates[i], half, MinY, MaxY);
    }

    /// <summary>
    /// The grid has four slots and the positions need all four. A design without bots still builds; its bot
    /// race then refuses to start, naming itself.
    /// </summary>
    private static void Bots(FileCheck r, RacePlacement race)
    {
        if (race.Bots == null || race.Bots.Count == 0) return;
        if (race.Bots.Count != 4)
        {
            r.Fault("BotRace.Bots", $"needs exactly 4 bots, has {I(race.Bots?.Count ?? 0)}");
            return;
        }
        for (var i = 0; i < race.Bots.Count; i++)
        {
            var b = race.Bots[i];
            r.Range($"BotRace.Bots[{I(i)}].Pace", b.Pace, 0.1f, 1.5f);
            if (b.Colour is not { Length: 6 } || !int.TryParse(b.Colour, System.Globalization.NumberStyles.HexNumber, System.Globalization.CultureInfo.InvariantCulture, out _))
                r.Fault($"BotRace.Bots[{I(i)}].Colour", $"'{b.Colour}' is not RRGGBB");
        }
    }

    private static void CheckCell(FileCheck e, CellUse cell, int gridLines, HashSet<(int, int)> used)
    {
        var last = gridLines - 2;
        if (cell.Column < 0 || cell.Column > last || cell.Row < 0 || cell.Row > last)
            e.Fault("", $"({I(cell.Column)}, {I(cell.Row)}) is outside the grid's cells (0..{I(last)})");
        else if (!used.Add((cell.Column, cell.Row)))
            e.Fault("", $"cell ({I(cell.Column)}, {I(cell.Row)}) is already given a use");
        if (!Enum.IsDefined(cell.Kind)) e.Fault("Kind", $"{cell.Kind} is not Blocks, Park or DriftLot");
    }

    private static void CheckRamp(FileCheck e, RampDesign ramp, float half)
    {
        if (string.IsNullOrWhiteSpace(ramp.Name)) e.Fault("Name", "empty");
        e.Point("Position", ramp.Position, half, MinY, MaxY);
        e.Range("Yaw", ramp.Yaw, -360f, 360f);
        e.Range("Length", ramp.Length, 1f, 100f);
        e.Range("Width", ramp.Width, 1f, 50f);
        e.Range("AngleDegrees", ramp.AngleDegrees, 1f, 44f);
        e.Range("Clears", ramp.Clears, 0f, 500f);
    }

    private static void CheckCheckpoint(FileCheck e, CheckpointPlacement cp, float half)
    {
        if (!Enum.IsDefined(cp.Kind)) e.Fault("Kind", $"{cp.Kind} is not Currency, Jump or Speed");
        e.Range("Id", cp.Id, 1, 1_000_000);
        e.Point("Position", cp.Position, half, MinY, MaxY);
        e.Range("Yaw", cp.Yaw, -360f, 360f);
        e.Range("Size.X", cp.Size.X, 0.5f, 100f);
        e.Range("Size.Y", cp.Size.Y, 0.5f, 100f);
        e.Range("Size.Z", cp.Size.Z, 0.5f, 100f);
        e.Range("Threshold", cp.Threshold, 0f, 10_000f);
        e.Range("Reward", cp.Reward, 0, MaxReward);
        if (cp.Kind == CheckpointKind.Currency && cp.Currency != "Soft" && cp.Currency != "Hard")
            e.Fault("Currency", $"'{cp.Currency}' is not Soft or Hard");
    }

    /// <summary>A list the file set to null reads as empty, with a fault.</summary>
    private static List<T> Listed<T>(FileCheck c, List<T>? list, string name)
    {
        if (list != null) return list;
        c.Fault(name, "missing; there are none");
        return new List<T>();
    }

    /// <summary>Runs the entry check over a list; an entry with a fault is reported and taken out.</summary>
    private static void LeaveOut<T>(FileCheck c, List<T> list, string name, Action<FileCheck, T> check) where T : class
    {
        var keep = new List<T>(list.Count);
        for (var i = 0; i < list.Count; i++)
        {
            var entry = $"{name}[{I(i)}]";
            if (list[i] == null)
            {
                c.Fault(entry, "missing; left out");
                continue;
            }
            var own = new ContentReport();
            check(own.For(c.File), list[i]);
            if (own.IsClean)
            {
                keep.Add(list[i]);
                continue;
            }
            foreach (var f in own.Faults)
                c.Fault(f.Entry.Length == 0 ? entry : $"{entry}.{f.Entry}", f.Problem + "; left out");
        }
        list.Clear();
        list.AddRange(keep);
    }
}

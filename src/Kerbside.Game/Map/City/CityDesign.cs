using System.Numerics;

namespace Kerbside.Game.Map;

/// <summary>Authored layout numbers and placements of the City, read from "Maps/City".</summary>
public sealed class CityDesign
{
    public int Seed = 7;
    /// <summary>Streets per direction of the grid; an odd count puts a street through the centre.</summary>
    public int GridLines = 7;
    public float BlockPitch = 150f;
    public int StreetLanesPerDirection = 2;
    public float LaneWidth = 3.5f;
    public float StreetSpeedLimit = 22f;
    /// <summary>Grid lines (by index) whose streets run on out to the ring road.</summary>
    public int[] ExtendedLines = { 1, 3, 5 };
    public float RingHalfSize = 620f;
    public float RingCornerRadius = 140f;
    public int RingLanesPerDirection = 3;
    public float RingSpeedLimit = 45f;
    public float SidewalkHeight = 0.15f;
    public float MinBuildingHeight = 8f;
    public float MaxBuildingHeight = 70f;
    public float BuildingSetback = 4f;
    /// <summary>Extra ground past the ring road before the death zone begins.</summary>
    public float OuterMargin = 70f;
    public float StreetLightSpacing = 36f;
    public int ParkTrees = 90;
    public int CorridorTrees = 160;
    /// <summary>Grid cells (column, row from the south-west) that are not built up.</summary>
    public List<CellUse> Cells = new();
    public List<RampDesign> Ramps = new();
    /// <summary>Asphalt strip in the southern corridor that carries the ramps.</summary>
    public Vector3 RunwayStart = new(-580, 0, -535);
    public Vector3 RunwayEnd = new(560, 0, -535);
    public float RunwayWidth = 18f;
    public Vector3 SpawnPosition = new(5.25f, 0.25f, -110f);
    public float SpawnYaw;
    public List<CheckpointPlacement> Checkpoints = new();
    public RacePlacement BotRace = new();
    public RacePlacement TimeRace = new();
    /// <summary>Closed loop the drifting AI cars follow inside the drift lot.</summary>
    public List<Vector3> DriftLoop = new();
}

public enum CellKind { Blocks, Park, DriftLot }

public sealed class CellUse
{
    public int Column;
    public int Row;
    public CellKind Kind;
}

public sealed class RampDesign
{
    public string Name = "";
    /// <summary>Foot of the ramp, on the ground.</summary>
    public Vector3 Position;
    /// <summary>Direction of travel up the ramp, degrees about Y (0 = +Z).</summary>
    public float Yaw;
    public float Length = 14f;
    public float Width = 9f;
    public float AngleDegrees = 15f;
    /// <summary>Gap the ramp is built to clear, metres of flight on flat ground.</summary>
    public float Clears = 20f;
}

public enum CheckpointKind { Currency, Jump, Speed }

public sealed class CheckpointPlacement
{
    public int Id;
    public CheckpointKind Kind;
    public Vector3 Position;
    public float Yaw;
    public Vector3 Size = new(12, 6, 4);
    /// <summary>Currency checkpoints: "Soft" or "Hard".</summary>
    public string Currency = "Soft";
    public bool ForAds;
    /// <summary>Jump metres or speed km/h to beat.</summary>
    public float Threshold;
    public int Reward;
}

public sealed class RacePlacement
{
    public int Id;
    public Vector3 Start;
    public float StartYaw;
    public int Laps = 1;
    public int Reward;
    /// <summary>Gate centres in race order; the racing line runs through them.</summary>
    public List<Vector3> Gates = new();
    public float GateWidth = 16f;
    /// <summary>Bot races: the four rivals, in grid order.</summary>
    public List<BotPlacement> Bots = new();
    /// <summary>Time races: seconds allowed for all laps.</summary>
    public int Time = 90;
}

public sealed class BotPlacement
{
    /// <summary>Catalogue id of the car the bot drives.</summary>
    public int CarId;
    /// <summary>Body colour, "RRGGBB".</summary>
    public string Colour = "FFFFFF";
    /// <summary>Share of the racing line's speeds the bot drives at (measured per car against the default car).</summary>
    public float Pace = 1f;
}

public static class CityDesignLoader
{
    public const string ResourcePath = "Maps/City";

    /// <summary>Loads and checks the City's design; a bad file is reported with the entry and the fault.</summary>
    public static CityDesign Load()
    {
        var design = Kerbside.Engine.Resources.Load<CityDesign>(ResourcePath);
        if (design == null)
        {
            Kerbside.Engine.Log.Error($"[CityDesignLoader::Load] {ResourcePath}.json: missing or unreadable, using the built-in layout");
            return new CityDesign();
        }
        foreach (var fault in Validate(design)) Kerbside.Engine.Log.Error($"[CityDesignLoader::Load] {ResourcePath}.json: {fault}");
        return design;
    }

    public static List<string> Validate(CityDesign d)
    {
        var faults = new List<string>();
        if (d.GridLines < 2) faults.Add($"GridLines: {d.GridLines} is fewer than 2");
        if (d.BlockPitch <= d.StreetLanesPerDirection * 2 * d.LaneWidth) faults.Add($"BlockPitch: {d.BlockPitch} leaves no room between streets");
        if (d.RingCornerRadius <= 0 || d.RingCornerRadius >= d.RingHalfSize) faults.Add($"RingCornerRadius: {d.RingCornerRadius} must lie between 0 and RingHalfSize");
        foreach (var line in d.ExtendedLines)
            if (line < 0 || line >= d.GridLines) faults.Add($"ExtendedLines: {line} is not a grid line");
        foreach (var r in d.Ramps)
            if (r.AngleDegrees <= 0 || r.AngleDegrees >= 45 || r.Length <= 0) faults.Add($"Ramps[{r.Name}]: angle {r.AngleDegrees} or length {r.Length} out of range");
        var ids = new HashSet<int>();
        foreach (var c in d.Checkpoints)
        {
            if (!ids.Add(c.Id)) faults.Add($"Checkpoints[{c.Id}]: duplicate id");
            if (c.Kind == CheckpointKind.Currency && c.Currency != "Soft" && c.Currency != "Hard") faults.Add($"Checkpoints[{c.Id}].Currency: '{c.Currency}' is not Soft or Hard");
        }
        foreach (var (name, race) in new[] { ("BotRace", d.BotRace), ("TimeRace", d.TimeRace) })
        {
            if (!ids.Add(race.Id)) faults.Add($"{name}: id {race.Id} is used twice");
            if (race.Gates.Count < 2) faults.Add($"{name}.Gates: needs at least two gates");
            if (race.Laps < 1) faults.Add($"{name}.Laps: {race.Laps} is fewer than 1");
        }
        if (d.BotRace.Bots.Count != 4) faults.Add($"BotRace.Bots: needs exactly 4 bots, has {d.BotRace.Bots.Count}");
        foreach (var b in d.BotRace.Bots)
        {
            if (b.Pace <= 0f || b.Pace > 1.5f) faults.Add($"BotRace.Bots[{b.CarId}].Pace: {b.Pace} is not in (0, 1.5]");
            if (b.Colour.Length != 6 || !int.TryParse(b.Colour, System.Globalization.NumberStyles.HexNumber, null, out _))
                faults.Add($"BotRace.Bots[{b.CarId}].Colour: '{b.Colour}' is not RRGGBB");
        }
        if (d.TimeRace.Time <= 0) faults.Add($"TimeRace.Time: {d.TimeRace.Time} s is not positive");
        if (d.DriftLoop.Count < 3) faults.Add("DriftLoop: needs at least three points");
        return faults;
    }
}

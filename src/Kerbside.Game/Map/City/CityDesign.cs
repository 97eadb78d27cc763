using System.Numerics;

namespace Kerbside.Game.Map;

/// <summary>
/// Authored layout numbers, generator tunables and placements of the City, read from "Maps/City". The file
/// is the one place these numbers live: a number it leaves out reads as zero and fails the design check.
/// </summary>
public sealed class CityDesign
{
    /// <summary>Seed of the stream the blocks and buildings draw from.</summary>
    public int BlockSeed;
    /// <summary>Seed of the trees' own stream, so moving trees never reshuffles the buildings.</summary>
    public int TreeSeed;
    /// <summary>Streets per direction of the grid; an odd count puts a street through the centre.</summary>
    public int GridLines;
    public float BlockPitch;
    public int StreetLanesPerDirection;
    public float LaneWidth;
    public float StreetSpeedLimit;
    /// <summary>Grid lines (by index) whose streets run on out to the ring road.</summary>
    public int[] ExtendedLines = [];
    public float RingHalfSize;
    public float RingCornerRadius;
    public int RingLanesPerDirection;
    public float RingSpeedLimit;
    /// <summary>Speed cap on the lane links that turn through a junction, m/s.</summary>
    public float TurnSpeedCap;
    public float SidewalkHeight;
    public float MinBuildingHeight;
    public float MaxBuildingHeight;
    public float BuildingSetback;
    /// <summary>Chance that a building lot stays empty.</summary>
    public double EmptyLotChance;
    /// <summary>Extra ground past the ring road before the death zone begins.</summary>
    public float OuterMargin;
    public float StreetLightSpacing;
    /// <summary>Trees tried per park (those that would stand on the dirt loop are dropped).</summary>
    public int ParkTrees;
    /// <summary>Trees between the grid and the ring road.</summary>
    public int CorridorTrees;
    public ParkLoopDesign ParkLoop = new();
    public DeathZoneDesign DeathZones = new();
    /// <summary>Grid cells (column, row from the south-west) that are not built up.</summary>
    public List<CellUse> Cells = new();
    public List<RampDesign> Ramps = new();
    /// <summary>Asphalt strip in the southern corridor that carries the ramps.</summary>
    public Vector3 RunwayStart;
    public Vector3 RunwayEnd;
    public float RunwayWidth;
    public Vector3 SpawnPosition;
    public float SpawnYaw;
    public List<CheckpointPlacement> Checkpoints = new();
    public RacePlacement BotRace = new();
    public RacePlacement TimeRace = new();
    /// <summary>Closed loop the drifting AI cars follow inside the drift lot.</summary>
    public List<Vector3> DriftLoop = new();
}

/// <summary>The dirt track round a park: a rectangle of strips inside the park's ground.</summary>
public sealed class ParkLoopDesign
{
    /// <summary>Width of the dirt strips, metres.</summary>
    public float Width;
    /// <summary>Half the loop's east-west size as a share of the park's side.</summary>
    public float HalfWidthShare;
    /// <summary>Half the loop's north-south size as a share of the park's side.</summary>
    public float HalfDepthShare;
}

/// <summary>Sizes of the kill volumes under and around the playable ground.</summary>
public sealed class DeathZoneDesign
{
    /// <summary>Depth of the floor volume's centre below the ground.</summary>
    public float FloorDepth;
    public float FloorThickness;
    /// <summary>Thickness and height of the four walls past the playable ground.</summary>
    public float WallThickness;
    public float WallHeight;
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
    public float Length;
    public float Width;
    public float AngleDegrees;
    /// <summary>Gap the ramp is built to clear, metres of flight on flat ground.</summary>
    public float Clears;
}

public enum CheckpointKind { Currency, Jump, Speed }

public sealed class CheckpointPlacement
{
    public int Id;
    public CheckpointKind Kind;
    public Vector3 Position;
    public float Yaw;
    public Vector3 Size;
    /// <summary>Currency checkpoints: "Soft" or "Hard".</summary>
    public string Currency = "";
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
    public int Laps;
    public int Reward;
    /// <summary>Gate centres in race order; the racing line runs through them.</summary>
    public List<Vector3> Gates = new();
    public float GateWidth;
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
        }
        if (d.DriftLoop.Count < 3) faults.Add("DriftLoop: needs at least three points");
        return faults;
    }
}
